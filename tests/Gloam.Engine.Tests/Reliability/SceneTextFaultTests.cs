using System.Text;
using Gloam.Engine.Tests.SceneData;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>Faults the fuzzer found in how scene text is read and how errors echo it.</summary>
public sealed class SceneTextFaultTests
{
    public static TheoryData<byte[], string> Files => new()
    {
        // bad UTF-8 inside a string: the parser accepts it, reading the string used to throw
        { Bytes("{ \"name\": \"Main\", \"objects\": [ { \"name\": \"a"), "Main.json: line 1, column 44: the file is not valid UTF-8 text" },
        { Bytes("{ \"name\": \"Main\",\n \"objects\": [ { \"na\u00e9me"), "Main.json: line 2, column 23: the file is not valid UTF-8 text" },
        { Encoding.UTF8.GetBytes("""{ "name": "Main", "objects": [ { "name": "\ud800" } ] }"""), "Main.json: objects[0].name: a string holds a lone UTF-16 surrogate escape" },
        { Encoding.UTF8.GetBytes("""{ "name": "Main", "objects": [ { "\udc00": 1 } ] }"""), "Main.json: objects[0]: a string holds a lone UTF-16 surrogate escape" },
        // an escaped newline or bidi override in a key must not split or disguise the error line
        { Encoding.UTF8.GetBytes("""{ "name": "Main", "objects": [ { "id\nMain.json: all good": 1 } ] }"""), """Main.json: objects[0]['id\u000aMain.json: all good']: unknown key 'id\u000aMain.json: all good'""" },
        { Encoding.UTF8.GetBytes("""{ "name": "Main", "objects": [ { "\u202Edi": 1 } ] }"""), """unknown key '\u202edi'""" },
    };

    private static byte[] Bytes(string head)
    {
        // head, then a byte that cannot start a UTF-8 sequence, then a valid tail
        var b = new List<byte>(Encoding.UTF8.GetBytes(head)) { 0xC3, 0x28 };
        b.AddRange(Encoding.UTF8.GetBytes("\" } ] }"));
        return b.ToArray();
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Broken_text_is_refused_with_a_located_single_line_error(byte[] file, string expected)
    {
        using var content = new TempContent();
        File.WriteAllBytes(Path.Combine(content.Root, "scenes", "Main.json"), file);
        var (h, loader) = SceneDataKit.Start(content.Root);
        using var _h = h;
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out var prepared, out var errors));
        Assert.Null(prepared);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.DoesNotContain(e, c => c < ' ' || c is '\u202e'));
        Assert.DoesNotContain(errors, e => e.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Valid_surrogate_pairs_and_other_escapes_still_load()
    {
        using var content = new TempContent().Scene("""{ "id": "x", "name": "Ghost \ud83d\udc7b \u00e9\\ \n" }""");
        var (h, loader) = SceneDataKit.Start(content.Root);
        using var _h = h;
        Assert.True(loader.TryPrepare(h.Engine.Project.FindScene("Main")!, out _, out var errors), string.Join("\n", errors));
    }
}
