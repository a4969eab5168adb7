namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>A screenshot to save once the loop has run <paramref name="Seconds"/> of real time.</summary>
public sealed record ScheduledScreenshot(double Seconds, string Path);
