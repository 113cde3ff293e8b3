/*
 * Renders the sprite jobs in parallel from the command line and saves each as a PNG. Main reads
 * the arguments, filters the jobs by name and keeps the finished canvases in memory under their
 * job names. The optional contact sheet and mock screens are built from those canvases, so they
 * must come after the parallel loop has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Koseki.ArtGen;

/// <summary>Writes every sprite of the game into the given folder (default assets/Sprites).
/// Options: --sheet FILE writes a contact sheet of all sprites; --only PREFIX limits the run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "assets/Sprites";
        string? sheet = null, only = null, mock = null; int cell = 104;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--mock" && i + 1 < args.Length) mock = args[++i];
            else if (args[i] == "--cell" && i + 1 < args.Length) cell = int.Parse(args[++i]);
            else outDir = args[i];
        }
        var sw = Stopwatch.StartNew();
        var jobs = Sprites.All().Where(j => only is null || j.Name.StartsWith(only, StringComparison.Ordinal)).ToList();
        var done = new ConcurrentDictionary<string, Canvas>();
        // Render delegates run at the same time on several threads, so they must not share mutable
        // state; the dictionary is concurrent for the same reason.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var cv = job.Render();
            cv.Save(Path.Combine(outDir, job.Name + ".png"));
            done[job.Name] = cv;
        });
        Console.WriteLine($"{jobs.Count} sprites written to {outDir} in {sw.Elapsed.TotalSeconds:F1} s");
        if (sheet is not null)
        {
            // Takes the canvases in job order, not in the order they finished. The default cell of
            // 104 makes the last argument 12, and Math.Max keeps it at 1 for a cell above 1248.
            ContactSheet.Write(sheet, jobs.Select(j => (j.Name, done[j.Name])).ToList(), cell, Math.Max(1, 1248 / cell));
            Console.WriteLine($"contact sheet: {sheet}");
        }
        if (mock is not null)
        {
            Mockup.Write(mock + "_normal.png", done, false);
            Mockup.Write(mock + "_trance.png", done, true);
            Mockup.WriteZukan(mock + "_zukan.png", done);
            Console.WriteLine($"mock screens: {mock}_normal.png, {mock}_trance.png");
        }
        return 0;
    }
}

public sealed record SpriteJob(string Name, Func<Canvas> Render);
