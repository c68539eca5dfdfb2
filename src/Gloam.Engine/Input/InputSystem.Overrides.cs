using System.Text.Json;

namespace Gloam.Engine.Input;

public sealed partial class InputSystem
{
    public const string OverridesFileName = "input-overrides.json";

    /// <summary>Points binding <paramref name="bindingIndex"/> of an action at another control; false when nothing matches.</summary>
    public bool Rebind(string actionName, int bindingIndex, string newPath)
    {
        var action = FindAction(actionName);
        if (action == null)
        {
            Engine.Log.Error($"Rebind: no input action '{actionName}'");
            return false;
        }
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)bindingIndex >= (uint)action.Leaves.Count)
        {
            Engine.Log.Error($"Rebind: {action.FullName} has no binding {bindingIndex} (it has {action.Leaves.Count})");
            return false;
        }
        var control = InputControl.Parse(newPath, out var error);
        if (control == null)
        {
            Engine.Log.Error($"Rebind: {error}");
            return false;
        }
        var leaf = action.Leaves[bindingIndex];
        // Slots are shared by MatchKey, so this gives the new control the same slot that SlotFor
        // hands to an on-screen control with that key. A freshly parsed control has to pass
        // through here before a binding uses it.
        AttachSlot(control);
        leaf.Control = control;
        // Keys are compared, not path text, so choosing the default control again counts as no
        // override and is not saved.
        leaf.OverridePath = string.Equals(control.MatchKey, DefaultKey(leaf), StringComparison.Ordinal) ? null : control.Path;
        return true;
    }

    /// <summary>Puts one binding back to its default path.</summary>
    public void ResetBinding(string actionName, int bindingIndex)
    {
        var action = FindAction(actionName);
        if (action == null || (uint)bindingIndex >= (uint)action.Leaves.Count) return;
        Reset(action.Leaves[bindingIndex]);
    }

    public void ResetAllBindings()
    {
        foreach (var a in _all)
            foreach (var leaf in a.Leaves)
                if (leaf.OverridePath != null) Reset(leaf);
    }

    private void Reset(BindingInfo leaf)
    {
        // Relies on DefaultPath being parseable; the error is discarded and the result is used
        // without a null check.
        var c = InputControl.Parse(leaf.DefaultPath, out _)!;
        AttachSlot(c);
        leaf.Control = c;
        leaf.OverridePath = null;
    }

    private static string DefaultKey(BindingInfo leaf) => InputControl.Parse(leaf.DefaultPath, out _)!.MatchKey;

    /// <summary>Writes the rebound paths to dir/input-overrides.json (temp file, then rename); no overrides removes the file.</summary>
    public void SaveOverrides(string dir)
    {
        var path = Path.Combine(dir, OverridesFileName);
        var list = new List<Dictionary<string, object>>();
        foreach (var a in _all)
            foreach (var leaf in a.Leaves)
                if (leaf.OverridePath != null)
                    list.Add(new() { ["action"] = a.FullName, ["binding"] = leaf.Index, ["path"] = leaf.OverridePath });
        // another copy of the game holds the folder: its file is not this copy's to change
        if (Engine.Store.FolderInUse && string.Equals(Path.GetFullPath(dir), Engine.Store.Folder, StringComparison.Ordinal)) return;
        try
        {
            if (list.Count == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            Directory.CreateDirectory(dir);
            var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["version"] = 1, ["overrides"] = list },
                new JsonSerializerOptions { WriteIndented = true });
            DataFile.WriteAtomic(path, json, backupPath: null, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Could not save {OverridesFileName}: {ex.Message}");
        }
    }

    /// <summary>The largest overrides file read: every binding rebound takes a few kilobytes.</summary>
    public const int MaxOverridesBytes = 256 << 10;

    /// <summary>
    /// Applies dir/input-overrides.json over the defaults. A missing file changes nothing; a file that cannot
    /// be read, or that names bindings this build does not have, is ignored as a whole with one error.
    /// </summary>
    public void LoadOverrides(string dir)
    {
        var path = Path.Combine(dir, OverridesFileName);
        var read = DataFile.TryRead(path, MaxOverridesBytes, out var bytes, out var problem);
        if (read == DataReadResult.Missing) return;
        if (read == DataReadResult.Failed)
        {
            // a file that cannot be read would stop every start the same way: set it aside (unless another copy owns it)
            var aside = Engine.Store.FolderInUse ? null : DataFile.KeepAside(path);
            Engine.Log.Error($"{OverridesFileName} ignored: {problem}{(aside != null ? $"; kept aside as '{Path.GetFileName(aside)}'" : "")}.");
            return;
        }
        var pending = new List<(BindingInfo Leaf, InputControl Control)>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("overrides", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new FormatException("expected an \"overrides\" array");
            int i = 0;
            foreach (var o in arr.EnumerateArray())
            {
                string at = $"overrides[{i++}]";
                string name = o.TryGetProperty("action", out var an) && an.ValueKind == JsonValueKind.String ? an.GetString()! : throw new FormatException($"{at}.action: expected a string");
                int index = o.TryGetProperty("binding", out var bi) && bi.ValueKind == JsonValueKind.Number && bi.TryGetInt32(out int b) ? b : throw new FormatException($"{at}.binding: expected an integer");
                string p = o.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : throw new FormatException($"{at}.path: expected a string");
                var action = FindAction(name) ?? throw new FormatException($"{at}: no input action '{name}'");
                if ((uint)index >= (uint)action.Leaves.Count) throw new FormatException($"{at}: {action.FullName} has no binding {index}");
                var control = InputControl.Parse(p, out var error) ?? throw new FormatException($"{at}: {error}");
                pending.Add((action.Leaves[index], control));
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Error($"{OverridesFileName} ignored: {ex.Message}");
            return;
        }
        ResetAllBindings();
        foreach (var (leaf, control) in pending)
        {
            AttachSlot(control);
            leaf.Control = control;
            leaf.OverridePath = string.Equals(control.MatchKey, DefaultKey(leaf), StringComparison.Ordinal) ? null : control.Path;
        }
    }
}
