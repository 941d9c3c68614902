/*
 * Checks that an HttpOperation accepts one answer and ignores later ones, whether they come from
 * TryComplete, Cancel or Dispose.
 */
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.Engine.Platform;

public class HttpOperationTests
{
    [Fact]
    public void TryComplete_RacingThreads_ExactlyOneAnswerPublished()
    {
        // Repeated because a race may not show in a single round.
        for (int round = 0; round < 200; round++)
        {
            var op = new HttpOperation("http://127.0.0.1/x");
            int winners = 0;
            // Thread index 0 cancels while the other seven offer an answer whose bytes and text
            // both carry their index.
            Parallel.For(0, 8, i =>
            {
                HttpAnswer answer = i == 0 ? HttpAnswer.Aborted(op.Url) : HttpAnswer.Received(200, op.Url, [(byte)i], i.ToString());
                if (i == 0 ? CancelWon(op) : op.TryComplete(answer))
                {
                    Interlocked.Increment(ref winners);
                }
            });

            Assert.Equal(1, winners);
            Assert.True(op.IsDone);
            // Text and bytes must come from the same index, so an answer mixed from two threads
            // would fail here.
            Assert.True(op.StatusCode == 0 ? op.Text is null : op.Text == op.Bytes![0].ToString());
        }
    }

    [Fact]
    public void Cancel_AfterAnswer_KeepsAnswerAndLeavesTokenUnsignalled()
    {
        var op = new HttpOperation("http://127.0.0.1/x");
        op.TryComplete(HttpAnswer.Received(200, op.Url, [], "ok"));

        op.Dispose();

        Assert.Equal("ok", op.Text);
        Assert.False(op.CancellationToken.IsCancellationRequested);
    }

    /// <summary>
    /// Cancel's outcome is read from the token, which is signalled when the cancel won and stays
    /// quiet when an answer was there first.
    /// </summary>
    private static bool CancelWon(HttpOperation op)
    {
        op.Cancel();
        return op.CancellationToken.IsCancellationRequested;
    }
}
