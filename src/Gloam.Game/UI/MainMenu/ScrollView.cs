using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>One swiped list: its scrollbar (the position), scroll area (the velocity) and content (the buttons).</summary>
public class ScrollView : Behaviour
{
    public Scrollbar? scrollBar;
    public ScrollRect? scrollRect;
    public Transform? content;
}
