using System.Collections.Concurrent;
using System.Diagnostics;
using Gloam.Engine.Audio.Synth;

namespace Gloam.Engine.Audio;

/// <summary>
/// What building the bank cost: <see cref="FromCache"/> clips were read from the disk cache (by this bank or one it
/// shared them with), <see cref="Synthesised"/> were made by this bank; the rest were made by another bank this run.
/// </summary>
public readonly record struct BankLoadStats(int Clips, int FromCache, int Synthesised, double Milliseconds);
