using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Media.Share;

/// <summary>
/// The desktop's share sheet, drawn in the window over everything: "Save to Pictures",
/// "Open" (the default image viewer), "Copy" (the image where the desktop allows, else its
/// path as text) and "Close". The back key closes it too.
/// </summary>
public sealed class ShareSheet(MediaServices media) : IShareHandler
{
    public const string ObjectName = "ShareSheet";

    public static readonly string[] Choices = ["Save to Pictures", "Open", "Copy", "Close"];

    public void Share(EngineRuntime runtime, string imagePath, string text)
    {
        var canvas = UiFactory.Canvas(runtime, ObjectName, sortOrder: 1000);
        var sheet = canvas.AddComponent(new Sheet(media, imagePath));
        UiFactory.Panel(UiFactory.Fill(canvas, "Dim"), new Color(0f, 0f, 0f, 0.55f));
        var card = UiFactory.Rect(canvas, "Card", new Vector2(1000, 760), new Vector2(0, 40), new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        UiFactory.Panel(card, new Color(0.12f, 0.12f, 0.14f, 0.96f));
        var title = UiFactory.Rect(card, "Title", new Vector2(900, 100), new Vector2(0, -20), new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        sheet.Title = UiFactory.Label(title, text.Length > 0 ? text : "Share", 56f, Color.White);
        for (var i = 0; i < Choices.Length; i++)
        {
            var choice = Choices[i];
            var row = UiFactory.Rect(card, choice, new Vector2(900, 130), new Vector2(0, -150 - (i * 150)), new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
            UiFactory.Panel(row, new Color(0.25f, 0.25f, 0.3f));
            UiFactory.Label(UiFactory.Fill(row, "Label"), choice, 52f, Color.White);
            row.AddComponent(new Button()).AddClick(() => sheet.Choose(choice));
        }
    }

    /// <summary>The open sheet: runs a choice, then goes away.</summary>
    public sealed class Sheet(MediaServices media, string imagePath) : SceneComponent
    {
        public const string NotSaved = "Not saved to Pictures";

        public string ImagePath { get; } = imagePath;

        public Text? Title { get; set; }

        public void Choose(string choice)
        {
            switch (choice)
            {
                case "Save to Pictures":
                    // A failed save keeps the sheet up, saying so, with its other choices.
                    if (media.Gallery.SaveFile(ImagePath, "", copy: true) == null)
                    {
                        if (Title != null)
                        {
                            Title.Value = NotSaved;
                        }
                        return;
                    }
                    break;
                case "Open":
                    DesktopActions.Open(ImagePath);
                    break;
                case "Copy":
                    if (!media.CopyImage(ImagePath))
                    {
                        media.Clipboard.Text = ImagePath;
                        Log.Info($"Share: the picture's path is on the clipboard: {ImagePath}");
                    }
                    break;
            }
            Object.Destroy();
        }

        // Every frame (a fixed step may not run in the frame of the press), and taken, so
        // the controls under the sheet do not answer the same press.
        protected override void OnFrame()
        {
            if (Runtime.Input.Consume(Key.Escape))
            {
                Object.Destroy();
            }
        }
    }
}
