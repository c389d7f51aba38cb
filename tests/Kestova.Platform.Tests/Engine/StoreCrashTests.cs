using System.Diagnostics;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class StoreCrashTests
{
    [Fact]
    public void A_process_killed_at_random_moments_loses_at_most_its_last_frame_and_never_tears_the_store()
    {
        using var folder = new TempFolder();
        File.WriteAllText(DataFolder.LegacySettingsPath(folder.Path), "{\"format\":1,\"int\":{\"imported\":42}}");
        var random = new Random(14);
        var lastFrame = 0;
        for (var round = 0; round < 6; round++)
        {
            using var child = ChildProgram.Start(StoreWriter.Command, folder.Path);
            var printed = new List<int>();
            var firstFrame = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    lock (printed) printed.Add(int.Parse(line));
                    firstFrame.Set();
                }
            });
            reader.Start();

            // Even rounds die while starting (opening, importing), odd ones at a random frame.
            if (round % 2 == 0) Thread.Sleep(random.Next(0, 400));
            else
            {
                Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(30)), "the child wrote no frame");
                Thread.Sleep(random.Next(0, 150));
            }

            child.Kill();
            child.WaitForExit();
            reader.Join();

            var problems = new List<string>();
            var saved = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(folder.Path), null, problems);
            Assert.Empty(problems);
            var done = printed.Count > 0 ? printed[^1] : lastFrame;
            if (!saved.ContainsKey("frame"))
            {
                Assert.Equal(0, done);
                continue;
            }

            var frame = StoreWriter.CheckWhole(saved);
            Assert.InRange(frame, done, done + 1);
            Assert.Equal(42, saved["imported"].Int);
            lastFrame = frame;
        }

        Assert.True(lastFrame > 0, "no round got to write a frame");
    }
}
