/*
 * Draws the body in four fixed poses and compares the pictures, to show that the animation clips
 * really move what is on screen. Pose sets a clip to a moment and returns the saved frame; Changed
 * counts the differing pixels between two such frames. The left step is the reference for all
 * three comparisons, so the camera and the body must stay put between poses.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Content;

namespace Throk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AnimationDrawingTests(WindowFixture window)
{
    [WindowFact]
    public void The_Throk_s_body_is_drawn_and_its_stride_moves_its_limbs_on_screen()
    {
        var (stepLeft, stepRight, running, fallen) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            var content = ContentLibrary.Load(ContentFolder.Find(), []).Install(host.Engine);
            var body = content.Instantiate("ThrokBody", position: new Vector3(0.6f, 0f, 4.5f));
            body.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
            var animator = body.GetComponent<Animator>()!;

            // Held still at chosen moments of each clip, so the pictures are the same every run.
            animator.Speed = 0f;
            var left = Pose(host, animator, "Walk", 0f, "throk-walk-left.png");
            // Times are fractions of the clip, so 0 and 0.5 are half a stride apart, where the
            // legs should have swapped.
            var right = Pose(host, animator, "Walk", 0.5f, "throk-walk-right.png");
            animator.SetBool("Attack", true);
            var running = Pose(host, animator, "Run", 0f, "throk-run.png");
            animator.SetBool("Alive", false);
            var fallen = Pose(host, animator, "Death", 1f, "throk-dead.png");
            return (left, right, running, fallen);
        });

        Assert.True(stepLeft.MeanBrightness > 8, "the screen is black");
        Assert.True(Changed(stepLeft, stepRight) > 500, "the legs do not move between the two halves of a stride");
        Assert.True(Changed(stepLeft, running) > 500, "running looks like walking");
        // The bar is four times that of the other poses, since a fall moves the whole body and not
        // just the limbs.
        Assert.True(Changed(stepLeft, fallen) > 2000, "the dead Throk still stands");
    }

    private Screen Pose(DesktopHost host, Animator animator, string state, float normalizedTime, string name)
    {
        animator.Play(state, normalizedTime);
        host.RunFrame();
        // The request has to come before the frame it captures: the first RunFrame applies the
        // pose, the second is the one saved and then loaded.
        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }

    /// <summary>How many pixels differ clearly in brightness between two screens.</summary>
    private static int Changed(Screen a, Screen b)
    {
        var count = 0;
        // Steps of two both ways sample a quarter of the pixels, so a count of 500 stands for
        // roughly 2000 on screen. The bounds come from the first screen, so both must have the
        // same size.
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                // Compares the sums of the channels, strictly above 60: 10, 10, 10 against 30, 30,
                // 30 differs by exactly 60 and is not counted. A change of hue with the same sum
                // goes unnoticed.
                if (Math.Abs((r1 + g1 + b1) - (r2 + g2 + b2)) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
