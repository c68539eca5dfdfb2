/*
 * Sets a chapter button's locked or unlocked look once, on creation, and answers whether the
 * chapter is unfinished by asking the buttons in its level list until one says yes.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

public class ChapterButton : LevelSelectorButton
{
    public SceneObject? menuToOpen;
    public string LockedImage = "";
    public Image? UnlockedImage;
    public Text? lockedChapterLabel;

    public override bool IsUnfinished()
    {
        if (!GetLevelSave()) return false;
        var content = menuToOpen?.GetComponent<ScrollView>()?.content;
        // An open chapter whose list can't be reached counts as unfinished, while a list with no
        // children falls through to false.
        if (content == null) return true;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject.GetComponent<LevelSelectorButton>()?.IsUnfinished() == true) return true;
        return false;
    }

    protected override void OnButtonCreate()
    {
        if (GetLevelSave())
        {
            lockObject?.SetActive(false);
            return;
        }
        UnlockedImage?.sprite = LockedImage;
        lockedChapterLabel?.text = "CHAPTER IS LOCKED";
    }
}
