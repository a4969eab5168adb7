using Raylib_cs;
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Native;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Desktop;

/// <summary>
/// The native services' window side: Enter and Escape answer dialogs, the share sheet's link goes to the
/// system clipboard, and reminders go to the desktop's notification service.
/// </summary>
internal sealed class WindowNativeServices : IKeyboard, IClipboard
{
    private WindowNativeServices()
    {
    }

    public string? LastText { get; private set; }

    public static void Install(GameRuntime runtime)
    {
        var kit = NativeKit.Of(runtime);
        var services = new WindowNativeServices();
        kit.Keyboard = services;
        kit.Clipboard = services;
        if (kit.Notifications is LocalNotificationService notifications)
        {
            notifications.Presenter = new FreedesktopNotificationPresenter(runtime);
        }
    }

    public bool WasPressed(NativeKey key) => key switch
    {
        NativeKey.Enter => Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
        NativeKey.Escape => Raylib.IsKeyPressed(KeyboardKey.Escape),
        _ => false,
    };

    public void SetText(string text)
    {
        LastText = text;
        Raylib.SetClipboardText(text);
    }
}
