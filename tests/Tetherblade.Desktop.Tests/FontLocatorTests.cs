/*
 * Checks how FontLocator treats answers from fontconfig: Accept must return a usable path
 * unchanged or null, and FromFontconfig must hand the pattern over without a shell. The first test
 * uses real files in a temporary folder, since existence is part of the rule.
 */
using Tetherblade.Desktop.Rendering;

namespace Tetherblade.Desktop.Tests;

public class FontLocatorTests
{
    [Fact]
    public void Only_an_existing_absolute_font_file_is_accepted_from_fontconfig()
    {
        string dir = Directory.CreateTempSubdirectory("tb-font").FullName;
        try
        {
            string ttf = Path.Combine(dir, "Face.ttf");
            // Four bytes are no complete font, so acceptance cannot depend on loading the file.
            File.WriteAllBytes(ttf, new byte[] { 0, 1, 0, 0 });
            string txt = Path.Combine(dir, "notes.txt");
            File.WriteAllText(txt, "x");
            Assert.Equal(ttf, FontLocator.Accept(ttf));
            Assert.Null(FontLocator.Accept(txt));                           // not a font
            Assert.Null(FontLocator.Accept(Path.Combine(dir, "Gone.ttf")));  // missing
            Assert.Null(FontLocator.Accept("Face.ttf"));                     // relative
            Assert.Null(FontLocator.Accept(ttf + "\n" + ttf));               // two answers
            Assert.Null(FontLocator.Accept(""));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pattern_with_shell_characters_is_passed_as_one_argument()
    {
        // with a shell this would run the command; passed as an argument fontconfig just finds no such family
        string marker = Path.Combine(Path.GetTempPath(), "tb-font-marker-" + Guid.NewGuid().ToString("N"));
        var found = FontLocator.FromFontconfig($"sans; touch {marker}");
        Assert.False(File.Exists(marker));
        // Null is allowed, as the machine may lack fontconfig or a match; any path returned must
        // exist.
        if (found != null) Assert.True(File.Exists(found));
    }
}
