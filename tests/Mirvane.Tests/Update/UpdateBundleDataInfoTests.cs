/*
 * Exercises the state object of an update directly, without running a check or a download:
 * smoothed progress, speed samples, callback lists, version lookup and CRC records. Each test
 * fills a new UpdateBundleDataInfo by hand, calls its methods and reads the values, callbacks or
 * log lines that result. The UpdateEnvironment supplies Build mode, the download limit, a data
 * folder and the captured log; its server address only fills a setting here.
 */
using Mirvane.Core;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public class UpdateBundleDataInfoTests
{
    /// <summary>
    /// The rows fit a step of the remaining distance times dt * 10, capped at the whole distance.
    /// From 20 towards 60, dt 0.05 covers half and gives 40, dt 0.016 covers 0.16 and gives 26.4,
    /// and dt 0.1 or more lands on 60. A finished update goes straight to 100, whatever the byte
    /// counts say.
    /// </summary>
    [Theory]
    [InlineData(20f, 60f, 0.05f, false, 40f)]
    [InlineData(20f, 60f, 0.5f, false, 60f)]
    [InlineData(20f, 60f, 0.1f, false, 60f)]
    [InlineData(20f, 60f, 0.016f, false, 26.4f)]
    [InlineData(20f, 60f, 0.05f, true, 100f)]
    public void SmoothedProgressMovesTowardsTheTrueProgress(float smooth, float truePercent, float dt, bool finished, float expected)
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        // With 1000 bytes needed, percent times 10 is the number of finished bytes: 60 percent is
        // 600.
        var info = new UpdateBundleDataInfo { NeedUpdateSize = 1000, FinishUpdateSize = (long)(truePercent * 10), FinishUpdate = finished };
        info.SmoothProgress = smooth;
        var seen = new List<float>();
        info.ProgressCallback += seen.Add;

        info.UpdateProgress(dt);

        Assert.Equal(expected, info.SmoothProgress, 3);
        // One update reports once, with the value that has just been stored.
        Assert.Equal(new[] { info.SmoothProgress }, seen);
    }

    [Fact]
    public void ProgressOfNothingToDownloadIsNaNButTheShownProgressStaysANumber()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        var info = new UpdateBundleDataInfo();
        // Zero finished bytes of zero needed is 0/0, which is NaN in floating point. The smoothed
        // value must not take it in, because every later sum with NaN would be NaN as well.
        Assert.True(float.IsNaN(info.Progress));
        info.UpdateProgress(0.05f);
        Assert.Equal(0f, info.SmoothProgress);
    }

    [Fact]
    public void SpeedIsTheAverageOfTheLastTenSamplesTimesTheParallelCount()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        var info = new UpdateBundleDataInfo();
        var reported = new List<int>();
        info.DownLoadSpeedCallback += reported.Add;
        // Without samples the speed is 0, so the average must not divide by an empty count.
        Assert.Equal(0, info.DownLoadSpeed);

        info.AddSpeedQueue(1000);
        info.AddSpeedQueue(2000);
        info.AddSpeedQueue(4000);
        // The average is cut to a whole number before it is multiplied: 7000 / 3 gives 2333, times
        // the 8 parallel downloads set by the environment gives 18664.
        Assert.Equal(2333 * 8, info.DownLoadSpeed);
        Assert.Equal(2333 * 8, info.DownLoadSpeed); // reading leaves the samples as they are
        // Each added sample reports the speed over the samples so far: 1000, then 1500, then 2333,
        // each times 8.
        Assert.Equal(new[] { 8000, 1500 * 8, 2333 * 8 }, reported);

        for (int i = 0; i < 8; i++) info.AddSpeedQueue(100); // 11 samples: the 1000 drops out
        // The ten samples left are 2000, 4000 and eight of 100, so 6800 / 10 * 8 gives 5440.
        Assert.Equal((2000 + 4000 + 800) / 10 * 8, info.DownLoadSpeed);
    }

    [Fact]
    public void CallbackListsRunInOrderTwiceForTwoSubscriptionsAndDropTheLastMatch()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        var info = new UpdateBundleDataInfo();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        info.ErrorCancelCallback += a;
        info.ErrorCancelCallback += b;
        info.ErrorCancelCallback += a;
        // Removal takes the last matching entry, so a, b, a becomes a, b. Taking the first would
        // leave b, a and fail the order check below.
        info.ErrorCancelCallback -= a;

        info.CancelUpdate();
        // The second cancel must not run the callbacks again; the list of calls would otherwise
        // hold four entries.
        info.CancelUpdate();

        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.True(info.Cancel);
    }

    [Fact]
    public void GetVersionAnswersOnlyForCheckedPackagesInBuildMode()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        var info = new UpdateBundleDataInfo();
        info.PackageToVersion["Main"] = new[] { 3, 5 };

        Assert.Equal(new[] { 3, 5 }, info.GetVersion("Main"));
        Assert.Null(info.GetVersion("Other"));
        Assert.True(env.Log.Has(Messages.Update.VersionPackageMissing("Other")));

        // Outside Build mode even a recorded package gets null, and the log gives a different
        // reason than for an unknown package.
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        Assert.Null(info.GetVersion("Main"));
        Assert.True(env.Log.Has(Messages.Update.VersionOnlyInBuild));
    }

    [Fact]
    public void CrcRecordsGoToMemoryAndTheLogUntilTheUpdateIsCancelled()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        string logPath = Path.Combine(env.DataFolder, "CRCLog.txt");
        var info = new UpdateBundleDataInfo { UpdateTime = "T1" };
        // This entry makes the later record for old.bundle a duplicate with another CRC.
        info.PackageCRCDictionary["Main"] = new Dictionary<string, uint> { ["old.bundle"] = 1 };
        info.PackageCRCFile["Main"] = new StreamWriter(logPath, append: true);

        info.AddCRCFileInfo("Main", "a.bundle", 42);
        info.AddCRCFileInfo("Main", "old.bundle", 9); // memory keeps the first value, the log gets the line
        Assert.Equal("a.bundle|42|T1\nold.bundle|9|T1\n", File.ReadAllText(logPath)); // flushed at once
        Assert.Equal(1u, info.PackageCRCDictionary["Main"]["old.bundle"]);

        info.CancelUpdate();
        // After the cancel the writer is gone from PackageCRCFile, and a late record must be
        // dropped without a line in the file or the log. A package that was never known is still
        // reported, as the last step shows.
        int linesBefore = env.Log.Messages.Count;
        info.AddCRCFileInfo("Main", "b.bundle", 7);
        Assert.Equal("a.bundle|42|T1\nold.bundle|9|T1\n", File.ReadAllText(logPath));
        Assert.Equal(linesBefore, env.Log.Messages.Count);
        Assert.Empty(info.PackageCRCFile);

        info.AddCRCFileInfo("Nope", "c.bundle", 1);
        Assert.True(env.Log.Has(Messages.Update.VersionPackageMissing("Nope")));
    }
}
