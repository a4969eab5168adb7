/*
 * Hands arguments and console streams to DesktopLauncher, whose result becomes the exit code.
 */
using Vornhaus.Desktop;

return DesktopLauncher.Start(args, Console.Out, Console.Error);
