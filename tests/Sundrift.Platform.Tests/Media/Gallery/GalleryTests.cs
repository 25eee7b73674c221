/*
 * Checks where saved pictures and videos go and what happens when a name is taken or the folder
 * cannot be made. UserDirs works out the user's folders, and Gallery, built on them, saves beneath
 * a Sundrift folder inside each. The file tests run in a fresh directory under the temp path and
 * delete it in a finally block, so the user's real folders stay out of it.
 */
using Sundrift.Platform.Media.Gallery;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Tests.Media.Gallery;

public class GalleryTests
{
    /// <summary>
    /// Each row gives the variable, a line of the user-dirs file and the result. An empty or
    /// relative variable is passed over, $HOME stands for the home given, and a relative path in
    /// the file falls through to /home/u/Pictures.
    /// </summary>
    [Theory]
    [InlineData("/env/pics", "XDG_PICTURES_DIR=\"/srv/photos\"", "/env/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData("", "XDG_PICTURES_DIR=\"/srv/photos\"", "/srv/photos")]
    [InlineData("not/rooted", "XDG_PICTURES_DIR=\"relative/path\"", "/home/u/Pictures")]
    [InlineData(null, "# nothing set", "/home/u/Pictures")]
    public void UserDirsFollowTheVariableThenTheUserDirsFileThenTheHome(string? env, string line, string expected) =>
        Assert.Equal(expected, UserDirs.Resolve("XDG_PICTURES_DIR", "Pictures", "/home/u", [line], env));

    [Fact]
    public void SavedFilesGoUnderSundriftAndNeverReplaceOneAnother()
    {
        var root = Path.Combine(Path.GetTempPath(), "sundrift-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The full name is needed: inside this namespace the plain word Gallery means the
            // enclosing namespace, not the class.
            var gallery = new Sundrift.Platform.Media.Gallery.Gallery(UserDirs.For(root));
            var picture = Texture2D.Solid(4, 3, Color.White);
            // Both pictures are the same, yet SavePicture must give two paths. SaveFile behaves
            // differently: it returns the existing copy when the bytes match.
            var first = gallery.SavePicture(picture, "");
            var second = gallery.SavePicture(picture, "");
            var video = Path.Combine(root, "clip.mp4");
            File.WriteAllText(video, "v1");
            var savedVideo = gallery.SaveFile(video, "", copy: true);
            // Same file name, new content: the second save must become "clip (2).mp4" and leave
            // "v1" untouched in the first.
            File.WriteAllText(video, "v2");
            var savedAgain = gallery.SaveFile(video, "", copy: true);

            Assert.Equal(Path.Combine(root, "Pictures", "Sundrift"), Path.GetDirectoryName(first));
            Assert.NotEqual(first, second);
            Assert.Equal(Path.Combine(root, "Videos", "Sundrift", "clip.mp4"), savedVideo);
            Assert.Equal(Path.Combine(root, "Videos", "Sundrift", "clip (2).mp4"), savedAgain);
            Assert.Equal(("v1", "v2"), (File.ReadAllText(savedVideo!), File.ReadAllText(savedAgain!)));
            Assert.True(File.Exists(video));
            Assert.Equal((4, 3), (Texture2D.FromEncoded(File.ReadAllBytes(second!))!.Width, 3));

            // The same bytes again are not a second copy; moved, the original goes once the copy is in.
            Assert.Equal(savedAgain, gallery.SaveFile(video, "", copy: true));
            // "v3" matches neither saved copy, so it takes the next free number. With copy set to
            // false the source is gone afterwards.
            File.WriteAllText(video, "v3");
            Assert.Equal(Path.Combine(root, "Videos", "Sundrift", "clip (3).mp4"), gallery.SaveFile(video, "", copy: false));
            Assert.False(File.Exists(video));
            // Three files for v1, v2 and v3. The search takes in subfolders, so a duplicate or a
            // temporary file left behind would raise the count.
            Assert.Equal(3, Directory.GetFiles(Path.Combine(root, "Videos", "Sundrift"), "*", SearchOption.AllDirectories).Length);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AGalleryThatCannotBeWrittenSavesNothingAndSaysWhy()
    {
        var root = Path.Combine(Path.GetTempPath(), "sundrift-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Files where the gallery folders go: refused even to root, like a read-only card.
            Directory.CreateDirectory(Path.Combine(root, "Pictures"));
            Directory.CreateDirectory(Path.Combine(root, "Videos"));
            File.WriteAllText(Path.Combine(root, "Pictures", "Sundrift"), "");
            File.WriteAllText(Path.Combine(root, "Videos", "Sundrift"), "");
            var gallery = new Sundrift.Platform.Media.Gallery.Gallery(UserDirs.For(root));
            var video = Path.Combine(root, "clip.mp4");
            File.WriteAllText(video, "v1");

            Assert.Null(gallery.SavePicture(Texture2D.Solid(4, 3, Color.White), ""));
            Assert.NotEmpty(gallery.LastError);
            // A move that fails must not cost the user the recording, so the source is checked
            // right after.
            Assert.Null(gallery.SaveFile(video, "", copy: false));

            // The recording stays where it was, and nothing else was written.
            Assert.Equal("v1", File.ReadAllText(video));
            // Both sides are sorted because GetFiles promises no order. An exact match of the
            // whole tree also rules out partial files.
            Assert.Equal(
                new[] { Path.Combine(root, "Pictures", "Sundrift"), Path.Combine(root, "Videos", "Sundrift"), video }.Order(StringComparer.Ordinal),
                Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
