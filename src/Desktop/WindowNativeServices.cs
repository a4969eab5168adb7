using Raylib_cs;
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Native;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Desktop;

/// <summary>
/// The native services' window side: Enter and Escape answer dialogs, F6 to F10 and the page keys drive the inspector, the share sheet's link goes to the
/// system clipboard, and reminders go to the desktop's notification service.
/// </summary>
internal sealed class WindowNativeServices : IKeyboard, IClipboard
{
    private readonly Engine.Desktop.Hosting.WindowHost host;

    private WindowNativeServices(Engine.Desktop.Hosting.WindowHost host) => this.host = host;

    public string? LastText { get; private set; }

    public static void Install(GameRuntime runtime, Engine.Desktop.Hosting.WindowHost host)
    {
        var kit = NativeKit.For(runtime);
        var services = new WindowNativeServices(host);
        kit.Keyboard = services;
        kit.Clipboard = services;
        if (kit.Notifications is LocalNotificationService notifications)
        {
            notifications.Presenter = new FreedesktopNotificationPresenter(runtime);
        }
    }

    public bool WasPressed(NativeKey key) => key switch
    {
        NativeKey.Enter => Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter),
        NativeKey.Escape => Pressed(KeyboardKey.Escape),
        NativeKey.InspectorToggle => Pressed(KeyboardKey.F9),
        NativeKey.InspectorNextTab => Pressed(KeyboardKey.PageDown),
        NativeKey.InspectorPreviousTab => Pressed(KeyboardKey.PageUp),
        NativeKey.InspectorExport => Pressed(KeyboardKey.F10),
        NativeKey.InspectorNextFormat => Pressed(KeyboardKey.F6),
        NativeKey.InspectorNextFault => Pressed(KeyboardKey.F7),
        NativeKey.InspectorNextFilter => Pressed(KeyboardKey.F8),
        _ => false,
    };

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || host.KeysPressed.Contains(key);

    public void SetText(string text)
    {
        LastText = text;
        Raylib.SetClipboardText(text);
    }
}
