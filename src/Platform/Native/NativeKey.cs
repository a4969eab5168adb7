namespace Vornhaus.Platform.Native;

/// <summary>
/// Keys the services read: Enter takes a dialog's default button, Escape its cancel button; the others
/// drive the mediation inspector (F9 opens it, Page Up and Page Down change its tab, F10 exports, F6 and
/// F7 choose a format and its fault, F8 the log's filter).
/// </summary>
public enum NativeKey
{
    Enter,
    Escape,
    InspectorToggle,
    InspectorNextTab,
    InspectorPreviousTab,
    InspectorExport,
    InspectorNextFormat,
    InspectorNextFault,
    InspectorNextFilter,
}
