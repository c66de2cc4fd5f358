/*
 * Pins which log lines WindowLibraryLog.Refusal turns into a message that no window can open, and
 * which it answers with null. Each case feeds in one line and gives either a fragment the answer
 * must contain or null.
 */
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Platform;

public class WindowLibraryLogTests
{
    // The window library carries on after these and crashes; any other message lets the window come up.
    [Theory]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "no OpenGL the game can draw with (GLX: GLX extension not found)")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "no OpenGL the game can draw with (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "no OpenGL the game can draw with")]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :100", "could not be reached (X11: Failed to open display :100)")]
    [InlineData("GLFW: Failed to initialize GLFW", "could not start on this display")]
    [InlineData("GLFW: Failed to initialize Window", "could not start on this display")]
    [InlineData("GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing", null)]
    [InlineData("GLFW: Error: 65548 Description: X11: Platform does not support setting the window position", null)]
    [InlineData("AUDIO: Failed to initialize playback device", null)]
    [InlineData("GLFW: Error: notanumber Description: x", null)]
    public void Only_messages_after_which_no_window_comes_end_the_opening(string said, string? problem)
    {
        // The null cases cover GLFW errors with other codes (65544, 65548), a failure logged under
        // another prefix, and a code that is not a number, which must give null rather than throw.
        string? refusal = WindowLibraryLog.Refusal(said);

        if (problem == null)
        {
            Assert.Null(refusal);
        }
        else
        {
            Assert.NotNull(refusal);
            Assert.StartsWith("Cannot open a window: ", refusal, StringComparison.Ordinal);
            // Only the opening words and this fragment are fixed, so the wording between them can
            // change without breaking a case.
            Assert.Contains(problem, refusal, StringComparison.Ordinal);
        }
    }
}
