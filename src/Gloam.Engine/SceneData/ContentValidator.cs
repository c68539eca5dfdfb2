namespace Gloam.Engine.SceneData;

/// <summary>Checks a whole content folder the way the game would load it, so a broken level never ships.</summary>
public static class ContentValidator
{
    /// <summary>
    /// Reads content/project.json, then checks every scene in the scene list, every other scene file under
    /// scenes/, and every prefab under prefabs/. Returns every error found (empty when all is well).
    /// </summary>
    public static List<string> ValidateAll(string contentRoot, ComponentRegistry registry, AssetRegistry? assets = null,
        IReadOnlyDictionary<string, int>? localizedFormats = null)
    {
        var errors = new ErrorList();
        var projectPath = Path.Combine(contentRoot, "project.json");
        if (!File.Exists(projectPath))
        {
            errors.AddLine("project.json: no such file in the content folder");
            return errors.Items;
        }
        if (!ProjectSettings.TryLoad(projectPath, out var project, out var projectErrors))
        {
            errors.AddRange(projectErrors);
            return errors.Items;
        }
        var loader = new SceneLoader(contentRoot, project, registry, assets);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < project.Scenes.Count; i++)
        {
            var entry = project.Scenes[i];
            var full = Path.GetFullPath(Path.Combine(loader.ContentRoot, entry.File));
            listed.Add(full);
            if (!File.Exists(full))
            {
                errors.AddLine($"project.json: scenes[{i}]: scene '{entry.Name}' has no file {entry.File}");
                continue;
            }
            if (!loader.TryPrepare(entry, out _, out var e)) errors.AddRange(e);
        }

        var scenesDir = Path.Combine(loader.ContentRoot, "scenes");
        if (Directory.Exists(scenesDir))
        {
            foreach (var file in Directory.EnumerateFiles(scenesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var full = Path.GetFullPath(file);
                if (listed.Contains(full)) continue;
                var rel = Path.GetRelativePath(loader.ContentRoot, full).Replace('\\', '/');
                if (!loader.TryPrepare(new SceneEntry(Path.GetFileNameWithoutExtension(full), rel, -1), out _, out var e)) errors.AddRange(e);
            }
        }

        var prefabsDir = Path.Combine(loader.ContentRoot, "prefabs");
        if (Directory.Exists(prefabsDir))
        {
            foreach (var file in Directory.EnumerateFiles(prefabsDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (Path.GetDirectoryName(Path.GetFullPath(file)) != Path.GetFullPath(prefabsDir))
                {
                    errors.AddLine($"{Path.GetFileName(file)}: prefabs live directly in prefabs/, not in a subfolder; this one can never be used");
                    continue;
                }
                if (!JsonPath.IsPlainName(name))
                {
                    errors.AddLine($"{Path.GetFileName(file)}: a prefab's file name may only use letters, digits, '_' and '-'");
                    continue;
                }
                if (!loader.TryPreparePrefab(name, out var e)) errors.AddRange(e);
            }
        }
        // form recipes are checked without being meshed: that is the cache's work at run time
        errors.AddRange(new Rendering.Forms.FormLibrary(Path.Combine(loader.ContentRoot, "forms"), null).Errors);

        // sound names become file names, and every string table is read by every locale
        var audioDir = Path.Combine(loader.ContentRoot, "audio");
        if (Directory.Exists(audioDir)) errors.AddRange(Audio.SoundBank.Validate(audioDir));
        errors.AddRange(Localization.LocalizationSystem.Validate(loader.ContentRoot, localizedFormats));
        return errors.Items;
    }
}
