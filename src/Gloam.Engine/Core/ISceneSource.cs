namespace Gloam.Engine;

/// <summary>Reads scene data. Errors name the file, the JSON path and what was expected.</summary>
public interface ISceneSource
{
    bool TryPrepare(SceneEntry entry, out IPreparedScene? prepared, out IReadOnlyList<string> errors);
}
