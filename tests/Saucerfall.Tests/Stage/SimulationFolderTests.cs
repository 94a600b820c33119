namespace Saucerfall.Tests;

public class SimulationFolderTests
{
    [Fact]
    public void A_live_run_keeps_its_folder_while_one_left_by_a_dead_run_is_removed()
    {
        var data = Path.Combine(Path.GetTempPath(), "sf-simfolder-" + Guid.NewGuid().ToString("N"));
        try
        {
            var live = SimulationFolder.Create(data);
            var parent = Path.GetDirectoryName(live.Path)!;
            // A dead run: its folder and a lock nobody holds; and a folder whose lock is gone.
            var dead = Path.Combine(parent, "run-dead");
            Directory.CreateDirectory(dead);
            File.WriteAllText(dead + ".lock", "");
            var bare = Path.Combine(parent, "run-bare");
            Directory.CreateDirectory(bare);

            using (var next = SimulationFolder.Create(data))
            {
                Assert.True(Directory.Exists(live.Path), "a live run's folder was taken");
                Assert.False(Directory.Exists(dead));
                Assert.False(File.Exists(dead + ".lock"));
                Assert.False(Directory.Exists(bare));
                Assert.True(Directory.Exists(next.Path));
            }
            Assert.True(Directory.Exists(live.Path));
            live.Dispose();
            Assert.False(Directory.Exists(parent)); // the last run out removes the shared folder
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
