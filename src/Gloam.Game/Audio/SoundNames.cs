namespace Gloam.Game;

public static class SoundNames
{
    /// <summary>A clip's name without its variant number: the sound bank names variants sound_1, sound_2, ...</summary>
    public static ReadOnlySpan<char> Base(string clipName)
    {
        var name = clipName.AsSpan();
        int cut = name.Length;
        while (cut > 0 && char.IsAsciiDigit(name[cut - 1])) cut--;
        return cut > 1 && cut < name.Length && name[cut - 1] == '_' ? name[..(cut - 1)] : name;
    }
}
