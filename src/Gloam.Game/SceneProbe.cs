using Gloam.Engine;

namespace Gloam.Game;

/// <summary>
/// A trace probe that looks up the objects it reads once per scene (a lookup by type every frame would cost
/// a scene walk), and again after every load.
/// </summary>
internal abstract class SceneProbe
{
    protected readonly Gloam.Engine.Engine _engine;
    private Scene? _scene;

    protected SceneProbe(Gloam.Engine.Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += _ => _scene = null;
    }

    protected void Refresh()
    {
        var scene = _engine.ActiveScene;
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        Find(scene);
    }

    /// <summary>Looks up the probed objects in the newly active scene (null when there is none).</summary>
    protected abstract void Find(Scene? scene);
}
