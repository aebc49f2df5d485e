/*
 * Checks the message shown when the embedded server fails to start, using a task that has already
 * failed.
 */
using Velmaris.Desktop;
using Velmaris.Texts;

namespace Velmaris.Tests.Desktop;

public sealed class EmbeddedServerStartTests
{
    [Fact]
    public void A_server_that_cannot_start_says_why_with_its_data_folder_in_the_given_words()
    {
        // The spaces and line break around the message must be trimmed before it is put into the
        // sentence.
        var failed = Task.FromException<IAsyncDisposable?>(new IOException("  disk full \n"));
        var texts = Localizer.FromFolder(StringTable.DefaultFolder);
        var outcome = EmbeddedServerStart.Await(failed, "/data/velmaris", texts);
        Assert.Equal((null, null, "disk full（数据目录 /data/velmaris）"), (outcome.Server, outcome.MovedTo, outcome.Unavailable));

        // The same Localizer switches language, so the second call words the same failure in
        // English.
        texts.SetLanguage(Languages.English);
        string english = EmbeddedServerStart.Await(failed, "/data/velmaris", texts).Unavailable!;
        Assert.Equal(texts.Format(TextId.ErrorEmbeddedServerDetail, ("message", "disk full"), ("dir", "/data/velmaris")), english);
        Assert.DoesNotContain("数据目录", english);
    }
}
