/*
 * Names the side a captioned sound comes from, None meaning unmarked.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Ui;

namespace Gloam.Game;

public enum CaptionDirection { None, Ahead, Left, Right, Behind }
