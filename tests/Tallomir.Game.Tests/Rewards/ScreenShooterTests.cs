/*
 * Captures two shots from a headless host whose frame source supplies a known picture, then reads
 * the PNG files back to check their numbering, size and colour. The files go to a temporary folder
 * of their own, removed even when a check fails.
 */
using Tallomir.Engine;
using Tallomir.Game.Rewards;

namespace Tallomir.Game.Tests.Rewards;

public class ScreenShooterTests
{
    [Fact]
    public void Shots_are_numbered_from_0_and_hold_the_drawn_frame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-shots-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost();
            host.FrameSource = () =>
            {
                var frame = CapturedFrame.Blank(8, 4);
                // Sets red, green and blue of each four-byte pixel and leaves the fourth byte as
                // Blank made it.
                for (var i = 0; i < frame.Rgba.Length; i += 4) (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]) = (0xD8, 0x34, 0x34);
                return frame;
            };
            var shooter = new GameObject("Shooter").AddComponent<screenShooter>();
            shooter.folder = folder;
            shooter.captureScreen();
            shooter.captureScreen();
            host.Step(2);

            // Directory.GetFiles promises no order, so the names are sorted first.
            Assert.Equal(["screenShoot0.png", "screenShoot1.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.Equal(2, shooter.counter);
            Assert.True(Tallomir.Engine.Platform.ImageCodec.TryDecode(File.ReadAllBytes(Path.Combine(folder, "screenShoot1.png")), out var image));
            Assert.Equal((8, 4), (image!.Width, image.Height));
            // The first pixel is enough to show that the colour channels kept their order.
            Assert.Equal(new byte[] { 0xD8, 0x34, 0x34 }, image.Pixels[..3]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            GameRun.Reset();
        }
    }
}
