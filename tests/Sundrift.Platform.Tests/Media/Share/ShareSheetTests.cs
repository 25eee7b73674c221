/*
 * Drives the share sheet through a TestEngine: sharing a picture puts the sheet in the scene, and
 * the tests press its buttons or Escape, then check the files, clipboard and scene. Shared
 * prepares the engine with the sheet open, and Choose presses a button by name. Since the engine
 * advances only through Step, each action needs a step before its effect is checked. The last test
 * registers its own IShareHandler and expects no sheet.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Media.Share;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Tests.Media.Share;

public class ShareSheetTests
{
    /// <summary>
    /// Returns the engine along with the path of the shared picture file; the caller must dispose
    /// the engine. The second Step lets the sheet come up before a test looks for it.
    /// </summary>
    private static (TestEngine Engine, string Path) Shared()
    {
        var e = new TestEngine(540, 960);
        e.Load(_ => { });
        e.Step();
        var path = e.Runtime.Media.Share.ShareTexture(e.Runtime, Texture2D.Solid(8, 6, Color.White), "")!;
        e.Step();
        return (e, path);
    }

    private static void Choose(TestEngine e, string choice)
    {
        // Buttons are found by object name, which here equals the label. A missing one fails with
        // a null reference on this line.
        e.Runtime.Scenes.Find(choice)!.GetComponent<Button>()!.Click();
        e.Step();
    }

    [Fact]
    public void SaveCopiesThePictureToTheGalleryAndCopyFallsBackToItsPath()
    {
        var (e, path) = Shared();
        using var _ = e;
        Assert.True(File.Exists(path));
        Choose(e, "Save to Pictures");
        Assert.Null(e.Runtime.Scenes.FindRoot(ShareSheet.ObjectName));
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(e.Root, "Pictures", "Sundrift")));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(saved));

        // Saved once more, the gallery already holds it: no second copy.
        e.Runtime.Media.Share.Handler.Share(e.Runtime, path, "");
        e.Step();
        Choose(e, "Save to Pictures");
        Assert.Single(Directory.GetFiles(Path.Combine(e.Root, "Pictures", "Sundrift")));

        e.Runtime.Media.Share.ShareTexture(e.Runtime, Texture2D.Solid(8, 6, Color.White), "");
        e.Step();
        // Where the desktop cannot take an image, the path is copied instead.
        e.Runtime.Media.CopyImage = _ => false;
        Choose(e, "Copy");
        Assert.StartsWith(Path.Combine(e.Runtime.Folders.PersistentDataPath, "NativeShare", "Image_"), e.Runtime.Media.Clipboard.Text);
    }

    [Fact]
    public void ASaveThatFailsKeepsTheSheetUpSayingSo()
    {
        var (e, _) = Shared();
        using var __ = e;
        Directory.CreateDirectory(Path.Combine(e.Root, "Pictures"));
        // A plain file where the gallery folder belongs makes the save fail, even for root.
        File.WriteAllText(Path.Combine(e.Root, "Pictures", "Sundrift"), "");
        Choose(e, "Save to Pictures");
        var sheet = e.Runtime.Scenes.FindRoot(ShareSheet.ObjectName);
        Assert.NotNull(sheet);
        Assert.Equal(ShareSheet.Sheet.NotSaved, e.Runtime.Scenes.Find("Title")!.GetComponentInChildren<Text>()!.Value);
        // After a failed save the sheet stays until it is closed, so Close must still work.
        Choose(e, "Close");
        Assert.Null(e.Runtime.Scenes.FindRoot(ShareSheet.ObjectName));
    }

    [Fact]
    public void TheBackKeyClosesTheSheetAndAHostHandlerReplacesIt()
    {
        var (e, _) = Shared();
        using var __ = e;
        e.Runtime.Input.PressKey(Key.Escape);
        e.Step(2);
        Assert.Null(e.Runtime.Scenes.FindRoot(ShareSheet.ObjectName));

        var handled = new List<string>();
        // Registered after the first sheet has gone, so the null check at the end can only concern
        // the second share.
        e.Runtime.Media.Share.RegisterHandler(new Handler(handled));
        var path = e.Runtime.Media.Share.ShareTexture(e.Runtime, Texture2D.Solid(8, 6, Color.White), "hi");
        e.Step();
        Assert.Equal([path + "|hi"], handled);
        Assert.Null(e.Runtime.Scenes.FindRoot(ShareSheet.ObjectName));
    }

    /// <summary>
    /// Writes path and text into the caller's list, so one comparison covers both arguments and the
    /// number of calls.
    /// </summary>
    private sealed class Handler(List<string> into) : IShareHandler
    {
        public void Share(EngineRuntime runtime, string imagePath, string text) => into.Add(imagePath + "|" + text);
    }
}
