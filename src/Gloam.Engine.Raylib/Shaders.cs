namespace Gloam.Engine.Raylib;

/// <summary>GLSL 330 sources. Lighting is done in linear space and written out gamma-encoded; alpha carries the glow mask (1 − glow).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragBaked;
        void main() {
            // the steady lamps' light, baked per vertex (zero on meshes without it)
            fragBaked = vertexTangent.rgb;
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit shader built with or without the directional light and the flashlight, and with the flashlight's
    /// shadow filtered by so many taps (0: no shadow), for the same reason as the post variants.
    /// </summary>
    public static string LitVariant(bool dir, bool flash, int shadowTaps, bool moon = false, int lamps = 0, int lampTaps = 1, bool relief = true) =>
        LitFragment.Replace("#version 330\n", $"#version 330\n#define RELIEF_ON {(relief ? 1 : 0)}\n#define LAMP_SHADOWS {lamps}\n#define LAMP_TAPS {lampTaps}\n#define MOON_ON {(dir && moon ? 1 : 0)}\n#define DIR_ON {(dir ? 1 : 0)}\n#define FLASH_ON {(flash ? 1 : 0)}\n#define SHADOW_TAPS {(flash ? shadowTaps : 0)}\n");

    // shared by the lit, glow and post shaders
    private const string Curves = """
        // the 2.2 power curve both ways from square roots, within 2 %: llvmpipe's pow is two long polynomials per channel
        vec3 toLinear(vec3 c) {
            c = max(c, vec3(0.0));
            vec3 s2 = sqrt(sqrt(c)), s3 = sqrt(s2);
            return c * c * (0.6010308 * s2 + 0.4476291 * s3 - 0.0439177);
        }
        vec3 toGamma(vec3 c) {
            c = max(c, vec3(0.0));
            vec3 s1 = sqrt(c), s2 = sqrt(s1);
            return 0.8822894 * s1 + 0.1705864 * s2 - 0.0346555 * sqrt(s2);
        }
        // exp(-u) on 0..16 with a compact tail, from four squarings
        float expNeg(float u) {
            float t = max(1.0 - u * 0.0625, 0.0);
            t *= t; t *= t; t *= t;
            return t * t;
        }
        """;

    private const string Falloffs = """
        float attenuation(float d, float range) {
            float x = d / range;
            float window = clamp(1.0 - x * x * x * x, 0.0, 1.0);
            return window * window / (1.0 + 25.0 * x * x);
        }

        float noise(vec2 p) { return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715)))); }
        """;

    // needs flashDir and flashShape (x: the tangent of the cone's half-angle)
    private const string Beam = """
        // a hand lamp's pattern: a hot centre, a soft body, a faint ring off the reflector and a little spill past it
        float beamShape(vec3 l) {
            float c = dot(-l, flashDir);
            if (c <= 0.05) return 0.0;
            float r = sqrt(max(1.0 - c * c, 0.0)) / c / flashShape.x;
            float body = 1.0 - smoothstep(0.5, 1.0, r);
            float hot = expNeg(r * r * 12.0);
            float ring = expNeg((r - 0.72) * (r - 0.72) * 90.0) * 0.16;
            float spill = (1.0 - smoothstep(1.0, 1.35, r)) * 0.06;
            return body * 0.6 + hot * 0.75 + ring + spill;
        }
        """;

    // depth only, for shadow maps
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // the lamps' cube maps: distance from the lamp over its range, the same at every face's edge
    public const string LampDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LampDepthFragment = """
        #version 330
        in vec3 worldPos;
        uniform vec3 lampAt;
        uniform float invRange;
        out vec4 finalColor;
        void main() {
            gl_FragDepth = clamp(length(worldPos - lampAt) * invRange, 0.0, 1.0);
            finalColor = vec4(1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string LitFragment = $$"""
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragBaked;
        uniform sampler2D texture0;
        uniform sampler2D normalMap;
        uniform float normalStrength;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        // height fog: the density above is scaled by exp(-falloff * (y - height)); falloff 0 fills the air evenly
        uniform float fogHeight;
        uniform float fogFalloff;
        uniform vec3 emission;
        uniform float roughness;
        uniform vec2 tiling;
        uniform int uvWorld;
        uniform int unlit;
        uniform int vertexSurface;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightDir[8];
        uniform vec3 lightColor[8];
        uniform vec2 lightCone[8];
        uniform int hasDir;
        uniform vec3 dirDir;
        uniform vec3 dirColor;
        uniform int hasFlash;
        uniform vec4 flashPos;
        uniform vec3 flashDir;
        uniform vec3 flashColor;
        uniform vec2 flashCone;
        // tangent of the cone's half-angle
        uniform vec2 flashShape;
        uniform sampler2DShadow shadowMap;
        uniform mat4 shadowVP;
        // normal offset per metre from the light, filter radius in map units, depth bias
        uniform vec3 shadowParams;
        out vec4 finalColor;

        float rough;

        {{Curves}}
        {{Falloffs}}
        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 radiance, vec3 albedo) {
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float shininess = mix(64.0, 4.0, rough);
            // Schlick's stand-in for pow(x, shininess)
            float x = max(dot(n, h), 0.0);
            float highlight = x / (shininess - shininess * x + x) * (1.0 - rough) * 0.5;
            return radiance * ndl * (albedo + vec3(highlight));
        }

        vec3 spot(vec3 n, vec3 v, vec3 pos, float range, vec3 dir, vec2 cone, vec3 color, vec3 albedo, int isSpot) {
            vec3 toL = pos - fragPos;
            float d = length(toL);
            if (d >= range) return vec3(0.0);
            vec3 l = toL / max(d, 1e-4);
            float a = attenuation(d, range);
            if (isSpot == 1) {
                float c = dot(-l, dir);
                a *= smoothstep(cone.y, cone.x, c);
            }
            if (a <= 0.0) return vec3(0.0);
            return shade(n, v, l, color * a, albedo);
        }

        // a filmic shoulder that leaves the dark as it is: the flashlight's hot centre rolls off instead of clipping
        vec3 tone(vec3 x) {
            x *= 1.25;
            return x * (1.0 + x / 9.0) / (1.0 + x);
        }

        float fogAmount(float dist) {
            float k = fogDensity * dist;
            if (fogFalloff > 0.0) {
                float f = fogFalloff * (fragPos.y - viewPos.y);
                // fogDensity comes already scaled to the eye's height
                k *= abs(f) > 1e-3 ? (1.0 - exp(-f)) / f : 1.0;
            }
            return exp(-k);
        }

        #if FLASH_ON
        {{Beam}}
        vec3 flashAt(vec3 n, vec3 v, vec3 albedo) {
            vec3 toL = flashPos.xyz - fragPos;
            float d = length(toL);
            if (d >= flashPos.w) return vec3(0.0);
            vec3 l = toL / max(d, 1e-4);
            float a = attenuation(d, flashPos.w) * beamShape(l);
            if (a <= 0.0) return vec3(0.0);
            return shade(n, v, l, flashColor * a, albedo);
        }

        #endif

        #if MOON_ON
        uniform sampler2DShadow moonKept;
        uniform sampler2DShadow moonMoving;
        uniform mat4 moonVP;
        // normal offset in metres, a texel in map units, depth bias
        uniform vec3 moonParams;

        // how much moonlight reaches this pixel: the nearer of the still and the moving casters, two taps apart
        float moonShadow(vec3 n) {
            vec4 sc = moonVP * vec4(fragPos + n * moonParams.x, 1.0);
            vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
            float ref = min(p.z - moonParams.z, 1.0);
            vec2 o = vec2(moonParams.y * 0.7, moonParams.y * 0.35);
            float a = min(texture(moonKept, vec3(p.xy + o, ref)), texture(moonMoving, vec3(p.xy + o, ref)));
            float b = min(texture(moonKept, vec3(p.xy - o, ref)), texture(moonMoving, vec3(p.xy - o, ref)));
            return (a + b) * 0.5;
        }
        #endif

        #if LAMP_SHADOWS > 0
        uniform sampler2DShadow lampMap0;
        uniform sampler2DShadow lampMap1;
        // where each shadowing lamp is (xyz) and one over its range (w)
        uniform vec4 lampAt[2];
        // one texel of a face, in face units
        uniform float lampTexel;
        // per light of this draw: its lamp map, or -1
        uniform int lightShadow[8];

        // how much of lamp k reaches this pixel: the face of its cube the pixel lies in (the faces' own right and up
        // directions, as they were drawn), the nearer of the still and the moving casters in a few taps
        float lampShadow(sampler2DShadow map, vec4 at, vec3 n) {
            vec3 d0 = fragPos - at.xyz;
            vec3 d = d0 + n * (0.015 + length(d0) * lampTexel * 2.5);
            vec3 a = abs(d);
            vec2 f; float major; int face;
            if (a.x >= a.y && a.x >= a.z) { major = a.x; face = d.x > 0.0 ? 0 : 1; f = vec2(d.x > 0.0 ? d.z : -d.z, d.y); }
            else if (a.y >= a.z) { major = a.y; face = d.y > 0.0 ? 2 : 3; f = vec2(d.x, d.y > 0.0 ? d.z : -d.z); }
            else { major = a.z; face = d.z > 0.0 ? 4 : 5; f = vec2(d.z > 0.0 ? -d.x : d.x, d.y); }
            // the faces are drawn a hair wider than a quarter turn
            vec2 uv = clamp(f / (major * 1.03) * 0.5 + 0.5, vec2(lampTexel * 2.5), vec2(1.0 - lampTexel * 2.5));
            vec2 cell = vec2(float(face - (face / 3) * 3), float(face / 3));
            vec2 still = (cell + uv) / vec2(3.0, 4.0);
            vec2 moving = still + vec2(0.0, 0.5);
            float ref = (length(d) - 0.04) * at.w;
            vec2 o1 = vec2(lampTexel * 1.5, lampTexel * 0.5) / vec2(3.0, 4.0), o2 = vec2(-o1.y, o1.x) * vec2(4.0 / 3.0, 0.75);
            float sum = 0.0;
            for (int t = 0; t < LAMP_TAPS; t++) {
                vec2 o = LAMP_TAPS == 1 ? vec2(0.0) : t == 0 ? o1 : t == 1 ? -o1 : t == 2 ? o2 : -o2;
                sum += min(texture(map, vec3(still + o, ref)), texture(map, vec3(moving + o, ref)));
            }
            return sum / float(LAMP_TAPS);
        }
        #endif

        #if SHADOW_TAPS > 0
        // a rotated grid and a ring: the taps of the filter, each itself a 2x2 filtered comparison
        // (the first two opposite, for the two-tap filter)
        const vec2 taps[8] = vec2[](vec2(-0.33, -1.0), vec2(0.33, 1.0), vec2(1.0, -0.33), vec2(-1.0, 0.33),
                                    vec2(-0.7, -0.7), vec2(0.7, -0.7), vec2(0.7, 0.7), vec2(-0.7, 0.7));

        // how much of the flashlight reaches this pixel past what stands between
        float flashShadow(vec3 n, float d) {
            vec4 sc = shadowVP * vec4(fragPos + n * (shadowParams.x * d), 1.0);
            if (sc.w <= 0.0) return 1.0;
            vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
            float ref = p.z - shadowParams.z;
        #if SHADOW_TAPS == 1
            return texture(shadowMap, vec3(p.xy, ref));
        #else
            // turned per pixel, so the few taps blur into grain rather than steps
            vec2 cs = normalize(vec2(noise(gl_FragCoord.xy), noise(gl_FragCoord.yx + 31.0)) - 0.5 + 1e-3);
            mat2 turn = mat2(cs.x, cs.y, -cs.y, cs.x) * shadowParams.y;
            float s = 0.0;
            for (int i = 0; i < SHADOW_TAPS; i++) s += texture(shadowMap, vec3(p.xy + turn * taps[i], ref));
            return s / float(SHADOW_TAPS);
        #endif
        }
        #endif

        void main() {
            vec2 uv = fragUv;
            vec3 n = normalize(fragNormal);
            // the directions u and v run along the surface, for the relief
            vec3 tu = vec3(1.0, 0.0, 0.0), tv = vec3(0.0, -1.0, 0.0);
            if (uvWorld == 1) {
                vec3 an = abs(n);
                if (an.x >= an.y && an.x >= an.z) { uv = fragPos.zy; tu = vec3(0.0, 0.0, 1.0); }
                else if (an.y >= an.z) { uv = fragPos.xz; tv = vec3(0.0, 0.0, -1.0); }
                else uv = fragPos.xy;
                uv = vec2(uv.x, -uv.y);
            }
            vec4 tex = texture(texture0, uv * tiling);
        #if RELIEF_ON
            if (normalStrength > 0.0) {
                // brightness as height: a slope tips the normal against it
                vec2 slope = (texture(normalMap, uv * tiling).rg * 2.0 - 1.0) * normalStrength;
                n = normalize(n - slope.x * tu - slope.y * tv);
            }
        #endif
            vec3 albedo = toLinear(tex.rgb * colDiffuse.rgb * fragColor.rgb);
            // a merged mesh of several materials: the vertex colour's alpha is the roughness
            rough = vertexSurface == 1 ? fragColor.a : roughness;
            float alpha = colDiffuse.a * tex.a * (vertexSurface == 1 ? 1.0 : fragColor.a);
            float glow = clamp(max(emission.r, max(emission.g, emission.b)) * 0.35, 0.0, 1.0);
            if (unlit == 1) {
                finalColor = vec4(toGamma(tone(albedo + emission)), alpha * (1.0 - glow));
                return;
            }
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 col = (ambient + fragBaked) * albedo;
        #if DIR_ON
        #if MOON_ON
            if (hasDir == 1) col += shade(n, v, -dirDir, dirColor, albedo) * moonShadow(n);
        #else
            if (hasDir == 1) col += shade(n, v, -dirDir, dirColor, albedo);
        #endif
        #endif
        #if FLASH_ON
            if (hasFlash == 1) {
                vec3 fl = flashAt(n, v, albedo);
        #if SHADOW_TAPS > 0
                if (fl.r + fl.g + fl.b > 0.0) fl *= flashShadow(n, length(flashPos.xyz - fragPos));
        #endif
                col += fl;
            }
        #endif
        #if LAMP_SHADOWS > 0
            // once per lamp, outside the loop: llvmpipe runs a branch's body whatever its condition
            float ls0 = lampShadow(lampMap0, lampAt[0], n);
        #if LAMP_SHADOWS > 1
            float ls1 = lampShadow(lampMap1, lampAt[1], n);
        #else
            float ls1 = 1.0;
        #endif
        #endif
            for (int i = 0; i < 8; i++) {
                if (i >= lightCount) break;
                vec3 lit = spot(n, v, lightPos[i].xyz, lightPos[i].w, lightDir[i].xyz, lightCone[i], lightColor[i], albedo, int(lightDir[i].w));
        #if LAMP_SHADOWS > 0
                lit *= lightShadow[i] == 0 ? ls0 : lightShadow[i] == 1 ? ls1 : 1.0;
        #endif
                col += lit;
            }
            col += emission;
            float dist = length(viewPos - fragPos);
            float fog = fogAmount(dist);
            col = mix(toLinear(fogColor), col, fog);
            finalColor = vec4(toGamma(tone(col)), alpha * (1.0 - glow * fog));
        }
        """;

    // the night sky behind everything: drawn last at the far plane, so only uncovered pixels pay for it
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = 0.99999 * gl_Position.w;
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec3 camPos;
        uniform vec2 resolution;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform float clouds;
        uniform float time;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float vnoise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        void main() {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 w = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(w.xyz / w.w - camPos);
            float h = dir.y;
            vec3 col = mix(horizon, zenith, smoothstep(-0.02, 0.55, h));
            float md = dot(dir, moonDir);
            // the moon's halo, then thin cloud drifting across it, then its disc where the cloud is thin
            col += moonColor * (pow(max(md, 0.0), 300.0) * 0.22 + pow(max(md, 0.0), 16.0) * 0.05);
            float cover = 0.0;
            if (h > 0.0) {
                vec2 cp = dir.xz / (h + 0.12) * 1.3 + vec2(time * 0.004, 0.0);
                float n = vnoise(cp) * 0.6 + vnoise(cp * 2.7 + 3.1) * 0.3 + vnoise(cp * 6.1) * 0.1;
                cover = smoothstep(0.42, 0.85, n) * clouds * smoothstep(0.0, 0.2, h);
                col = mix(col, horizon * 1.35 + moonColor * 0.12 * pow(max(md, 0.0), 6.0), cover * 0.7);
            }
            float disc = smoothstep(0.99955, 0.99968, md) * (1.0 - cover * 0.8);
            col = mix(col, moonColor, disc);
            // a dim line of hills, and trees along them
            float az = atan(dir.x, dir.z);
            float hill = 0.03 + 0.022 * sin(az * 3.0 + 1.3) + 0.012 * sin(az * 7.0 + 0.4);
            float tree = pow(max(sin(az * 55.0 + 2.0 * sin(az * 9.0)), 0.0), 3.0) * step(0.45, vnoise(vec2(az * 6.0, 1.0))) * 0.035;
            if (h < hill + tree) col = horizon * 0.22 + zenith * 0.2;
            finalColor = vec4(col, 1.0 - disc * 0.5);
        }
        """;

    // marks on surfaces, blended as a multiply: the surface times the mark's colour, as much as its alpha
    public const string DecalFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            float a = t.a * fragColor.a;
            finalColor = vec4(t.rgb * fragColor.rgb * a, a);
        }
        """;

    // flat colour for the outline mask
    public const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(colDiffuse.rgb, 1.0); }
        """;

    public const string FullscreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Bright, glowing pixels of the scene, blurred, at a quarter of the resolution; with the haze, alpha carries
    /// the flashlight's beam seen in it (see <see cref="HazeScale"/>), worked out here on a sixteenth of the pixels
    /// because it is soft and faint: light scattered towards the eye along the view ray, a few samples of it.
    /// </summary>
    public static string BloomVariant(bool haze) =>
        BloomFragment.Replace("#version 330\n", $"#version 330\n#define HAZE_ON {(haze ? 1 : 0)}\n");

    /// <summary>The haze is kept as the square root of its strength times this, so the faint end keeps its steps.</summary>
    public const float HazeScale = 8f;
    private const string HazeScaleGlsl = "8.0";

    public const string BloomFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        #if HAZE_ON
        uniform sampler2D depthTex;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec4 flashPos;
        uniform vec3 flashDir;
        // tangent of the cone's half-angle, how much of the beam the haze shows
        uniform vec2 flashShape;

        {{Curves}}
        {{Falloffs}}
        {{Beam}}

        float beamHaze(vec2 uv) {
            vec4 w = invViewProj * vec4(uv * 2.0 - 1.0, texture(depthTex, uv).r * 2.0 - 1.0, 1.0);
            vec3 e = w.xyz / w.w - viewPos;
            float dist = length(e);
            float len = min(dist, flashPos.w);
            vec3 rd = e / max(dist, 1e-4);
            float j = noise(gl_FragCoord.xy + 17.0);
            float sum = 0.0;
            for (int i = 0; i < 8; i++) {
                vec3 p = viewPos + rd * ((float(i) + j) * 0.125 * len);
                vec3 toL = flashPos.xyz - p;
                float d = max(length(toL), 0.8);
                sum += attenuation(d, flashPos.w) * beamShape(toL / d);
            }
            return sum * 0.125 * len * flashShape.y;
        }
        #endif

        void main() {
            vec3 sum = vec3(0.0);
            float wsum = 0.0;
            for (int x = -2; x <= 2; x++)
            for (int y = -2; y <= 2; y++) {
                vec2 o = vec2(float(x), float(y));
                float w = exp(-dot(o, o) / 3.0);
                vec4 s = texture(texture0, fragTexCoord + o * texel * 2.0);
                float glow = 1.0 - s.a;
                sum += s.rgb * glow * w;
                wsum += w;
            }
        #if HAZE_ON
            finalColor = vec4(sum / wsum, sqrt(clamp(beamHaze(fragTexCoord) * {{HazeScaleGlsl}}, 0.0, 1.0)));
        #else
            finalColor = vec4(sum / wsum, 0.0);
        #endif
        }
        """;

    /// <summary>
    /// The post shader built with or without its ambient occlusion and outline blocks. Software GPUs
    /// run both sides of a branch, so a uniform switch alone still pays for every sample.
    /// </summary>
    public static string PostVariant(bool ao, bool outline, bool grain = true, bool haze = false) =>
        PostFragment.Replace("#version 330\n", $"#version 330\n#define AO_ON {(ao ? 1 : 0)}\n#define OUTLINE_ON {(outline ? 1 : 0)}\n#define GRAIN_ON {(grain ? 1 : 0)}\n#define HAZE_ON {(haze ? 1 : 0)}\n");

    public const string PostFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform sampler2D bloomTex;
        uniform sampler2D maskTex;
        uniform vec2 resolution;
        uniform float nearPlane;
        uniform float farPlane;
        uniform float projScale;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        uniform int aoOn;
        uniform float aoIntensity;
        uniform float aoRadius;
        uniform float grain;
        uniform float exposure;
        uniform float gammaOut;
        uniform float time;
        uniform int outlineOn;
        uniform float outlineWidth;
        out vec4 finalColor;

        #if HAZE_ON
        // the flashlight's colour over the haze's scale
        uniform vec3 hazeColor;
        {{Curves}}
        #endif

        float linearDepth(vec2 uv) {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return 2.0 * nearPlane * farPlane / (farPlane + nearPlane - z * (farPlane - nearPlane));
        }

        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        void main() {
            vec2 uv = fragTexCoord;
            vec4 scene = texture(texture0, uv);
            vec3 col = scene.rgb;

        #if AO_ON
            if (aoOn == 1) {
                float d = linearDepth(uv);
                if (d < farPlane * 0.98) {
                    // the surface's own depth slope, from the flatter side so edges do not smear it
                    vec2 px = 1.0 / resolution;
                    float dx1 = linearDepth(uv + vec2(px.x, 0.0)) - d, dx0 = d - linearDepth(uv - vec2(px.x, 0.0));
                    float dy1 = linearDepth(uv + vec2(0.0, px.y)) - d, dy0 = d - linearDepth(uv - vec2(0.0, px.y));
                    vec2 grad = vec2(abs(dx1) < abs(dx0) ? dx1 : dx0, abs(dy1) < abs(dy0) ? dy1 : dy0);
                    float r = clamp(aoRadius * projScale / d, 2.0, 60.0);
                    float ang = hash(gl_FragCoord.xy) * 6.2831;
                    float occ = 0.0;
                    for (int i = 0; i < 10; i++) {
                        float t = (float(i) + 0.5) / 10.0;
                        float a = ang + float(i) * 2.3999;
                        vec2 op = vec2(cos(a), sin(a)) * r * sqrt(t);
                        vec2 su = uv + op * px;
                        if (su.x < 0.0 || su.y < 0.0 || su.x > 1.0 || su.y > 1.0) continue;
                        // occluded when the sample stands in front of the plane through this pixel
                        float expected = d + dot(grad, op);
                        float diff = expected - linearDepth(su);
                        occ += (diff > 0.01 * d + 0.02 && diff < aoRadius * 2.0) ? 1.0 - diff / (aoRadius * 2.0) : 0.0;
                    }
                    col *= 1.0 - clamp(aoIntensity * occ / 10.0, 0.0, 0.85);
                }
            }
        #endif

            vec4 bloom = texture(bloomTex, uv);
        #if HAZE_ON
            // the beam in the haze goes in as light, under the picture's curve, as it would have in the lit pass
            col = toGamma(toLinear(col) + hazeColor * (bloom.a * bloom.a));
        #endif
            col += bloom.rgb * 1.4;
            col *= exp2(exposure);
            if (gammaOut != 1.0) col = pow(max(col, vec3(0.0)), vec3(1.0 / gammaOut));

        #if OUTLINE_ON
            if (outlineOn == 1) {
                vec4 m = texture(maskTex, uv);
                if (m.a < 0.5) {
                    vec4 best = vec4(0.0);
                    for (int i = 0; i < 12; i++) {
                        float a = float(i) * 0.5236;
                        vec4 s = texture(maskTex, uv + vec2(cos(a), sin(a)) * outlineWidth / resolution);
                        if (s.a > best.a) best = s;
                    }
                    if (best.a > 0.5) col = best.rgb;
                }
            }
        #endif

            if (vignette > 0.0) {
                float dist = length((uv - 0.5) * 2.0) / 1.4142;
                float v = smoothstep(max(0.0, 0.85 - vignetteSmooth * 1.5), 1.05, dist);
                col = mix(col, vignetteColor, clamp(v * vignette * 1.9, 0.0, 1.0));
            }

        #if GRAIN_ON
            if (grain > 0.0) {
                vec2 gp = gl_FragCoord.xy + floor(fract(time * 7.13) * 311.0);
                float g = fract(52.9829189 * fract(dot(gp, vec2(0.06711056, 0.00583715)))) - 0.5;
                col += g * grain * 0.25;
            }
        #endif
            finalColor = vec4(col, 1.0);
        }
        """;
}
