using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.Testing;
using Gloam.Game;
using Xunit;

namespace Gloam.Game.Tests.Menu;

public class LevelPicturesTests
{
    /// <summary>A content folder of one level, and a counter of the times the window was asked to draw it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly string Content = Directory.CreateTempSubdirectory("gloam-pictures-content-").FullName;
        public readonly string Cache = Path.Combine(Directory.CreateTempSubdirectory("gloam-pictures-data-").FullName, "cards");
        public int Draws;
        public readonly Harness H = new(new EngineOptions { Renderer = new NullRenderer() });

        public Fixture()
        {
            Directory.CreateDirectory(Path.Combine(Content, "scenes"));
            File.WriteAllText(Path.Combine(Content, "scenes", "L01.json"), "{}");
            File.WriteAllText(Path.Combine(Content, "materials.json"), "{}");
        }

        /// <summary>A 16:9 screen, red in the middle 1.6:1 and blue in the strips either side that the card leaves out.</summary>
        public LevelPictures Maker() => new(Content, Cache, _ =>
        {
            Draws++;
            const int w = 160, h = 90;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    bool side = x < 8 || x >= w - 8;
                    px[(y * w + x) * 4] = (byte)(side ? 0 : 200);
                    px[(y * w + x) * 4 + 2] = (byte)(side ? 200 : 0);
                }
            return (w, h, px);
        });

        public void Dispose()
        {
            H.Dispose();
            Directory.Delete(Content, true);
            Directory.Delete(Path.GetDirectoryName(Cache)!, true);
        }
    }

    [Fact]
    public void A_level_is_drawn_once_then_read_back_and_drawn_again_when_it_changes_or_its_file_is_spoilt()
    {
        using var f = new Fixture();
        var engine = f.H.Engine;
        var maker = f.Maker();
        Assert.Null(maker.Find(engine, "L01"));
        Assert.Null(maker.Find(engine, "L01"));      // asked twice, queued once
        maker.MakeNext();
        Assert.False(maker.HasWork);
        Assert.Equal(1, f.Draws);
        var name = maker.Find(engine, "L01");
        Assert.Equal(LevelPictures.TextureName("L01"), name);
        var picture = engine.Rendering.GetTexture(name!)!;
        Assert.Equal((LevelPictures.Width, LevelPictures.Height), (picture.Width, picture.Height));
        // the middle of the screen at the card's proportions: none of the strips beside it
        Assert.All(new[] { 0, LevelPictures.Width / 2, LevelPictures.Width - 1 }, x => Assert.Equal((200, 0, 0, 255), ToInts(picture.Pixel(x, 150))));

        // a new run reads it back
        using var again = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        Assert.NotNull(f.Maker().Find(again.Engine, "L01"));
        Assert.Equal(1, f.Draws);

        // an edited level is drawn again, and its old picture goes
        File.WriteAllText(Path.Combine(f.Content, "scenes", "L01.json"), "{\"objects\": []}");
        var edited = f.Maker();
        using var third = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        Assert.Null(edited.Find(third.Engine, "L01"));
        edited.MakeNext();
        Assert.Equal(2, f.Draws);
        Assert.Single(Directory.GetFiles(f.Cache));

        // a spoilt file is not shown: the level is drawn again
        File.WriteAllBytes(Directory.GetFiles(f.Cache)[0], [1, 2, 3]);
        using var fourth = new Harness(new EngineOptions { Renderer = new NullRenderer() });
        var spoilt = f.Maker();
        Assert.Null(spoilt.Find(fourth.Engine, "L01"));
        spoilt.MakeNext();
        Assert.Equal(3, f.Draws);
        Assert.NotNull(spoilt.Find(fourth.Engine, "L01"));
    }

    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}
