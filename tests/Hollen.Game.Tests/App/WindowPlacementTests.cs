using Hollen.App.Window;

namespace Hollen.Game.Tests.App;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1, 320, 180, 320, 180)] // the first window opens where it opens
    [InlineData(2, 320, 180, 360, 220)]
    [InlineData(3, 320, 180, 400, 260)]
    [InlineData(2, 0, 0, 0, 0)] // as large as the monitor: nowhere to go, and never off it
    [InlineData(9, 600, 300, 640, 360)] // as far as the monitor's edge, no further
    public void LaterWindowsStepAsideWithinTheMonitor(int slot, int x, int y, int expectedX, int expectedY)
    {
        (int W, int H) monitor = x == 0 ? (1280, 720) : (1920, 1080);
        Assert.Equal((expectedX, expectedY), WindowPlacement.Cascade(x, y, 1280, 720, monitor.W, monitor.H, slot));
    }

    [Fact]
    public void EachRunningWindowHoldsTheLowestFreeSlot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-slots-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (FileStream? first = WindowPlacement.ClaimSlot(dir, out int a))
            {
                FileStream? second = WindowPlacement.ClaimSlot(dir, out int b);
                Assert.Equal((1, 2), (a, b));
                second!.Dispose();
                using FileStream? again = WindowPlacement.ClaimSlot(dir, out int c);
                Assert.Equal(2, c); // the second's slot came free; the first still holds its own
            }
            using FileStream? alone = WindowPlacement.ClaimSlot(dir, out int d);
            Assert.Equal(1, d);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
