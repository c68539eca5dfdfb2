using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

public class LevelButton : LevelSelectorButton
{
    public string levelNameToLoad = "";
    public string LockedImage = "";
    public Image? image;
    /// <summary>Shown once the level has been passed.</summary>
    public SceneObject? finishedMark;
    /// <summary>The plate's number, hidden once the card shows a picture of the level.</summary>
    public SceneObject? numeral;

    private bool _pictured, _unlocked;

    protected override void OnButtonCreate()
    {
        _unlocked = GetLevelSave();
        if (_unlocked) lockObject?.SetActive(false);
        else image?.sprite = LockedImage;
        finishedMark?.SetActive(IsPassed());
    }

    // a picture of the level, drawn in the window the first time the card is shown (none headless)
    protected override void OnFrame()
    {
        // a locked level keeps its plate: its picture would show what is still to come
        if (_pictured || !_unlocked || image == null || string.IsNullOrEmpty(levelNameToLoad) || LevelPictures.Current is not { } pictures) return;
        var name = pictures.Find(Engine, levelNameToLoad);
        if (name == null) return;
        _pictured = true;
        image.sprite = name;
        image.color = Vector4.One;
        numeral?.SetActive(false);
    }

    public bool IsPassed() => !string.IsNullOrEmpty(levelNameToLoad) && Store.GetInt(levelNameToLoad + "_PASSED", 0) == 1;

    public override bool IsUnfinished() => GetLevelSave() && !IsPassed();
}
