/*
 * Steps the face-paint scene with a complete bundle already in place, so no server is needed, and
 * checks that the pause notice follows the window's focus.
 */
namespace Sundrift.Player.Tests.Facepaint;

/// <summary>The face-paint scene as a whole, stepped headless.</summary>
public sealed class FacepaintSceneTests : IDisposable
{
    private readonly string _root = FacepaintContent.NewRoot();

    public void Dispose()
    {
        // The run is disposed at the end of the test method, before this, so its files are closed
        // when the folder goes.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void Losing_the_focus_shows_the_pause_until_the_focus_is_back()
    {
        using var run = new FacepaintRun(_root);
        run.BootFacepaint(FacepaintContent.Open(FacepaintContent.Complete()));
        var notice = run.Find("PausedNotice");
        Assert.False(notice.ActiveSelf);

        run.Runtime.SetFocus(false);
        run.Host.Step();
        Assert.True(notice.ActiveInHierarchy);

        run.Runtime.SetFocus(true);
        run.Host.Step();
        Assert.False(notice.ActiveSelf);
    }
}
