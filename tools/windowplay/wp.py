"""Drives the real game window the way a person would: keys held and released, the mouse moved and clicked
through the X server, screenshots of the screen, and the game's trace read back to check each step.

Each scenario script builds a Game, plays, and calls check(); the last line it prints is the tally.
Needs Xvfb, xdotool and ImageMagick's import (apt-get install xvfb xdotool imagemagick).
"""
import json
import math
import os
import shutil
import subprocess
import sys
import tempfile
import time

# timeouts are real seconds; a machine busy with other work draws fewer frames in them
SLOW = float(os.environ.get("WINDOWPLAY_SLOW", "4"))
REPO = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DLL = os.path.join(REPO, "src", "Gloam", "bin", "Debug", "net10.0", "Gloam.dll")
CANVAS = (1920, 1080)


class Fail(Exception):
    pass


def free_display():
    for n in range(60, 100):
        if not os.path.exists("/tmp/.X%d-lock" % n) and not os.path.exists("/tmp/.X11-unix/X%d" % n):
            return n
    raise Fail("no free X display number")


class Game:
    """One game process in its own virtual screen."""

    def __init__(self, scene, name, size=(1280, 720), data_dir=None, extra=(), fixed_dt=1 / 60):
        self.name = name
        self.scene = scene
        self.size = size
        self.out = os.environ.get("WINDOWPLAY_OUT") or os.path.join(tempfile.gettempdir(), "windowplay", name)
        shutil.rmtree(self.out, ignore_errors=True)
        os.makedirs(self.out, exist_ok=True)
        self.data_dir = data_dir or os.path.join(self.out, "data")
        self.trace_path = os.path.join(self.out, "trace.jsonl")
        self.extra = list(extra)
        self.fixed_dt = fixed_dt
        self.frames = []          # every trace line read so far, parsed
        self._pos = 0
        self._partial = ""
        self.passed = 0
        self.failed = 0
        self.xvfb = None
        self.proc = None
        self.window = None
        self.shots = []

    # ---------------------------------------------------------------- process
    def start(self, timeout=90):
        n = free_display()
        self.display = ":%d" % n
        w, h = self.size
        self.xvfb = subprocess.Popen(["Xvfb", self.display, "-screen", "0", "%dx%dx24" % (w, h), "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.env = dict(os.environ, DISPLAY=self.display)
        for _ in range(100):
            if os.path.exists("/tmp/.X11-unix/X%d" % n):
                break
            time.sleep(0.05)
        args = ["dotnet", DLL, "--scene", self.scene, "--data-dir", self.data_dir, "--trace", self.trace_path,
                "--size", "%dx%d" % (w, h)]
        if self.fixed_dt:
            args += ["--fixed-dt", "%.7f" % self.fixed_dt]
        args += self.extra
        self.log = open(os.path.join(self.out, "game.log"), "w")
        self.proc = subprocess.Popen(args, cwd=REPO, env=self.env, stdout=self.log, stderr=subprocess.STDOUT)
        print("[%s] game pid %d on %s: %s" % (self.name, self.proc.pid, self.display, " ".join(args[1:])))
        deadline = time.time() + timeout
        while time.time() < deadline and self.window is None:
            if self.proc.poll() is not None:
                raise Fail("the game exited with %s before its window opened" % self.proc.returncode)
            r = self.xdo("search", "--name", "^Gloam$", check=False)
            if r.strip():
                self.window = r.split()[0]
            time.sleep(0.2)
        if self.window is None:
            raise Fail("no window within %ds" % timeout)
        self.focus()
        return self

    def focus(self):
        self.xdo("windowfocus", "--sync", self.window, check=False)

    def stop(self):
        if self.proc and self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(10)
            except subprocess.TimeoutExpired:
                self.proc.kill()
        if self.xvfb and self.xvfb.poll() is None:
            self.xvfb.terminate()
            self.xvfb.wait(10)

    def __enter__(self):
        return self.start()

    def __exit__(self, *exc):
        self.stop()
        return False

    # ---------------------------------------------------------------- X input
    def xdo(self, *args, check=True):
        r = subprocess.run(["xdotool"] + list(args), env=self.env, capture_output=True, text=True)
        if check and r.returncode != 0:
            raise Fail("xdotool %s: %s" % (" ".join(args), r.stderr.strip()))
        return r.stdout

    def key_down(self, *keys):
        for k in keys:
            self.xdo("keydown", k)

    def key_up(self, *keys):
        for k in keys:
            self.xdo("keyup", k)

    def tap(self, key, frames=4):
        """Presses a key for a few game frames, so a slow frame cannot miss it."""
        self.key_down(key)
        self.wait_frames(frames)
        self.key_up(key)
        self.wait_frames(2)

    def hold(self, keys, until, timeout=30, what="condition"):
        """Holds the keys until the trace satisfies `until`, then releases them. Returns that frame."""
        keys = [keys] if isinstance(keys, str) else list(keys)
        self.key_down(*keys)
        try:
            return self.wait(until, timeout, what)
        finally:
            self.key_up(*keys)

    def look(self, dx, dy, step=10):
        """Moves the mouse by (dx, dy) screen pixels in small steps (y down, as the X server counts)."""
        n = max(1, int(max(abs(dx), abs(dy)) / step))
        done_x = done_y = 0
        for i in range(1, n + 1):
            x, y = round(dx * i / n), round(dy * i / n)
            self.xdo("mousemove_relative", "--", str(x - done_x), str(y - done_y))
            done_x, done_y = x, y
            self.wait_frames(1)

    def face(self, yaw, pitch=None, tol=1.5, deg_per_px=0.12, step=40):
        """Turns with the mouse until the player's look (from the trace) is within tol degrees of the aim."""
        f = self.wait_frames(2)
        for _ in range(8):
            lx, ly = f["player"]["look"]
            ex = (yaw - lx + 180) % 360 - 180
            ey = 0 if pitch is None else pitch - ly
            if abs(ex) <= tol and abs(ey) <= tol:
                return f
            # mouse up looks up: the X server counts y downwards
            self.look(ex / deg_per_px, -ey / deg_per_px, step)
            f = self.wait_frames(3)
        raise Fail("could not turn to yaw %s pitch %s (look %s)" % (yaw, pitch, f["player"]["look"]))

    def eye(self, f=None):
        f = f or self.last
        p = f["player"]["pos"]
        # the camera sits near the top of the capsule, whose centre is the probe's position
        return (p[0], p[1] + f["player"]["height"] / 2 - 0.2, p[2])

    def look_at(self, point, tol=0.8):
        ex, ey, ez = self.eye()
        dx, dy, dz = point[0] - ex, point[1] - ey, point[2] - ez
        return self.face(math.degrees(math.atan2(dx, dz)), math.degrees(math.atan2(dy, math.hypot(dx, dz))), tol)

    def walk_to(self, x, z, tol=0.2, timeout=40):
        """Faces the point with the mouse (level view), walks there with W and trims with short taps."""
        def rest(f):
            p = f["player"]["pos"]
            return math.hypot(x - p[0], z - p[2])
        f = self.last
        if rest(f) < tol:
            return f
        p = f["player"]["pos"]
        self.face(math.degrees(math.atan2(x - p[0], z - p[2])), 0, tol=1.0)
        f = self.hold("w", lambda f: rest(f) < 0.45, timeout, "walked to (%.2f, %.2f)" % (x, z))
        f = self.wait(lambda f: abs(f["player"]["vel"][0]) + abs(f["player"]["vel"][2]) < 0.05, 10, "stopped")
        for _ in range(30):
            if rest(f) < tol:
                return f
            p = f["player"]["pos"]
            self.face(math.degrees(math.atan2(x - p[0], z - p[2])), 0, tol=2.0)
            self.tap("w", 2)
            f = self.wait(lambda f: abs(f["player"]["vel"][0]) + abs(f["player"]["vel"][2]) < 0.05, 10, "stopped")
        raise Fail("could not reach (%.2f, %.2f): at %s" % (x, z, f["player"]["pos"]))

    def point(self, cx, cy):
        """Moves the pointer to a place on the 1920x1080 canvas."""
        w, h = self.size
        self.xdo("mousemove", "--window", self.window, str(round(cx * w / CANVAS[0])), str(round(cy * h / CANVAS[1])))
        self.wait_frames(3)

    def click(self, cx=None, cy=None, button=1, frames=4):
        if cx is not None:
            self.point(cx, cy)
        self.xdo("mousedown", str(button))
        self.wait_frames(frames)
        self.xdo("mouseup", str(button))
        self.wait_frames(3)

    def mouse_hold(self, until, timeout=30, what="condition", button=1):
        self.xdo("mousedown", str(button))
        try:
            return self.wait(until, timeout, what)
        finally:
            self.xdo("mouseup", str(button))

    # ---------------------------------------------------------------- trace
    def poll(self):
        try:
            with open(self.trace_path, "r") as f:
                f.seek(self._pos)
                chunk = f.read()
                self._pos = f.tell()
        except FileNotFoundError:
            return
        data = self._partial + chunk
        lines = data.split("\n")
        self._partial = lines.pop()
        for line in lines:
            if line.strip():
                self.frames.append(json.loads(line))

    @property
    def last(self):
        self.poll()
        return self.frames[-1] if self.frames else {}

    def wait(self, pred, timeout=30, what="condition"):
        """Waits until a new trace line satisfies pred(frame). Raises Fail on timeout or exit."""
        self.poll()
        start = len(self.frames)
        # lines already read are checked too: a state can be shorter than one poll
        seen = max(0, start - 1)
        deadline = time.time() + timeout * SLOW
        while True:
            self.poll()
            while seen < len(self.frames):
                f = self.frames[seen]
                seen += 1
                try:
                    if pred(f):
                        return f
                except (KeyError, TypeError, IndexError):
                    pass
            if self.proc.poll() is not None:
                raise Fail("the game exited (%s) while waiting for %s" % (self.proc.returncode, what))
            if time.time() > deadline:
                raise Fail("timed out after %ss waiting for %s (last frame %s)" % (timeout, what, self.brief(self.last)))
            time.sleep(0.01)

    def wait_frames(self, n, timeout=30):
        f0 = self.last.get("frame", -1)
        return self.wait(lambda f: f["frame"] >= f0 + n, timeout, "%d frames" % n)

    def logs_since(self, frame):
        self.poll()
        return [l.get("text", "") for f in self.frames if f["frame"] >= frame for l in f.get("log", [])]

    def any_since(self, frame, pred):
        self.poll()
        for f in self.frames:
            if f["frame"] >= frame:
                try:
                    if pred(f):
                        return f
                except (KeyError, TypeError, IndexError):
                    pass
        return None

    @staticmethod
    def brief(f):
        if not f:
            return "(none)"
        p = f.get("player") or {}
        ui = f.get("ui") or {}
        return "frame %s scene %s pos %s look %s crouch %s sprint %s hover %s items %s screens %s" % (
            f.get("frame"), f.get("scene"), p.get("pos"), p.get("look"), p.get("crouching"), p.get("sprint"),
            ui.get("hover"), ui.get("items"), f.get("screens"))

    # ---------------------------------------------------------------- evidence
    def shot(self, label):
        path = os.path.join(self.out, "%02d_%s.png" % (len(self.shots) + 1, label))
        subprocess.run(["import", "-window", "root", path], env=self.env, check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.shots.append(path)
        print("[%s] screenshot %s at frame %s" % (self.name, path, self.last.get("frame")))
        return path

    def check(self, ok, what, detail=""):
        if ok:
            self.passed += 1
            print("[%s] ok   %s%s" % (self.name, what, (": " + detail) if detail else ""))
        else:
            self.failed += 1
            print("[%s] FAIL %s%s" % (self.name, what, (": " + detail) if detail else ""))
        return ok

    def errors_in_log(self):
        self.poll()
        return ["frame %s: %s" % (f["frame"], l.get("text")) for f in self.frames for l in f.get("log", [])
                if l.get("level") == "error"]

    def finish(self):
        errs = self.errors_in_log()
        self.check(not errs, "no error or exception in the game's log", "; ".join(errs[:3]))
        self.check(self.proc.poll() is None, "the game is still running")
        print("[%s] trace: %s" % (self.name, self.trace_path))
        print("%s: %d passed, %d failed" % (self.name, self.passed, self.failed))
        return 0 if self.failed == 0 else 1


def run(scenario, *args, **kw):
    """Runs scenario(game) with a started game, turning a Fail into a failed check."""
    g = Game(*args, **kw)
    code = 1
    try:
        g.start()
        try:
            scenario(g)
        except Fail as e:
            g.check(False, "scenario ran to its end", str(e))
        code = g.finish()
    except Fail as e:
        print("[%s] FAIL %s" % (g.name, e))
    finally:
        g.stop()
    sys.exit(code)
