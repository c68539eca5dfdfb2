using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>A chapter or level button, locked until its prerequisite level has been passed.</summary>
public class LevelSelectorButton : Behaviour
{
    public string levelToUnlockThis = "";
    public SceneObject? lockObject;

    protected override void OnCreate() => OnButtonCreate();

    protected virtual void OnButtonCreate()
    {
        if (GetLevelSave()) lockObject?.SetActive(false);
    }

    public virtual bool GetLevelSave()
        => string.IsNullOrEmpty(levelToUnlockThis) || Store.GetInt(levelToUnlockThis + "_PASSED", 0) == 1;

    /// <summary>Open, with something in it not yet passed: where the list opens.</summary>
    public virtual bool IsUnfinished() => GetLevelSave();
}
