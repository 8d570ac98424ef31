using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>One check followed by its downloads, as the update driver runs them, with what was reported.</summary>
public sealed class CheckAndDownload
{
    public UpdateBundleDataInfo Info { get; private set; } = null!;
    public int Finished { get; private set; }
    public int Cancelled { get; private set; }
    public bool Completed { get; private set; }

    /// <summary>
    /// Checks the packages and, when something must be fetched, downloads it, pumping frames until
    /// the downloads complete or are cancelled (then a few more frames let requests in flight end).
    /// </summary>
    public static CheckAndDownload Run(UpdateEnvironment env, bool checkCrc, params string[] packages)
    {
        var run = new CheckAndDownload();
        var map = packages.ToDictionary(p => p, _ => checkCrc);
        run.Info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(map));
        if (!run.Info.NeedUpdate) { run.Completed = true; return run; }
        run.Info.DownLoadFinishCallback += () => run.Finished++;
        run.Info.ErrorCancelCallback += () => run.Cancelled++;
        var downloads = AssetComponent.DownLoadUpdate(run.Info);
        env.RunUntil(() => downloads.IsCompleted || run.Info.Cancel);
        if (run.Info.Cancel) env.Settle();
        run.Completed = downloads.IsCompleted;
        downloads.ThrowIfFaultedWhenDone();
        return run;
    }
}

internal static class HTaskTestExtensions
{
    public static void ThrowIfFaultedWhenDone(this Hearth.Async.HTask task)
    {
        if (task.IsCompleted) task.ThrowIfFaulted();
    }
}
