using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// Child-process modes for tests that must kill a writer mid-flight. Run as
/// "dotnet Numbrise.Engine.Tests.dll prefs-writer DIR".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer")
        {
            var prefs = new Prefs(args[1]);
            var padding = new string('x', 4000);
            Console.WriteLine("ready");
            Console.Out.Flush();
            for (var i = 0; ; i++)
            {
                prefs.SetInt("counter", i);
                prefs.SetString("payload", padding + i);
                prefs.Flush();
            }
        }
        if (args.Length == 2 && args[0] == "prefs-background")
        {
            // A game's frames: change, end the frame (a snapshot for the writer), say which frame ended.
            var prefs = new Prefs(args[1], writeInBackground: true);
            var padding = new string('x', 4000);
            Console.WriteLine("ready");
            Console.Out.Flush();
            for (var i = 0; ; i++)
            {
                prefs.SetInt("counter", i);
                prefs.SetString("payload", padding + i);
                prefs.EndFrame();
                Console.WriteLine(i);
                Console.Out.Flush();
                Thread.Sleep(16);
            }
        }
        if (args.Length == 2 && args[0] == "hold-lock")
        {
            using var held = DataFolderLock.TryTake(args[1], out var error);
            Console.WriteLine(held != null ? "locked" : error);
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        Console.Error.WriteLine("usage: prefs-writer|prefs-background|hold-lock DIR");
        return 2;
    }
}
