/*
 * Compares the texts in Messages, fixed and formatted ones alike, with literals written out by
 * hand. Texts builds the rows, each holding the value taken from Messages first and the expected
 * literal second, and the single theory runs once per row. Formatted texts are called with short
 * sample arguments, so a row also pins where each argument lands, the line breaks and the
 * punctuation. The literals must stay independent of Messages, or the comparison would prove
 * nothing.
 */
using Mirvane.Core;

namespace Mirvane.Tests.Services;

/// <summary>
/// Code and tests take the system's texts from <see cref="Messages"/>, so a wrong text there would pass
/// every other test. Here each text is pinned once, written out as the system must say it.
/// </summary>
public class MessagesTests
{
    /// <summary>
    /// Both columns are strings, so a swapped pair still compiles and only turns the failure report
    /// around; the order is actual, then expected, as in the theory's parameters. Sample arguments
    /// differ where a mix-up matters: Rollback(3, 2, "t1", "t2") must give 3&gt;2, then t1 after
    /// localBundleTime and t2 after remoteBundleTime, so exchanged versions or times fail. A method
    /// with two wordings needs a row for each, as DependencyNotFound does: ofScene true puts 场景
    /// before the text that false gives. Changing a text in Messages means changing its row here
    /// too.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        // bundle manager
        { Messages.Bundles.DevelopNoInitialize, "AssetLoadMode = Develop 不需要初始化Bundle配置文件" },
        { Messages.Bundles.DevelopNoUnload, "AssetLoadMode = Develop 不需要卸载" },
        { Messages.Bundles.DevelopNoUnInitialize, "AssetLoadMode = Develop 无法取消初始化分包" },
        { Messages.Bundles.ProgressNotTracked, "未打开进度统计无法获取进度" },
        { Messages.Bundles.AlreadyInitialized("Main"), "Main 重复初始化" },
        { Messages.Bundles.ManifestMissing("FileLogs", "Main"), "初始化分包未找到FileLogs 分包名: Main" },
        { Messages.Bundles.ManifestMissing("DependLogs", "Main"), "初始化分包未找到DependLogs 分包名: Main" },
        { Messages.Bundles.ManifestMissing("GroupLogs", "Main"), "初始化分包未找到GroupLogs 分包名: Main" },
        { Messages.Bundles.StillLoading("a/b.png"), "资源加载中，等加载完成后再进入卸载逻辑\na/b.png" },
        { Messages.Bundles.NotLoaded("a/b.png"), "资源未被加载，引用不可能减少\na/b.png" },
        { Messages.Bundles.BlockingLoad("a/b.png", "b.bundle"), "同步加载了正在异步加载的资源, 打断异步加载资源会导致所有异步加载的资源都立刻同步加载出来。资源名: a/b.png\nAssetBundle包名: b.bundle" },
        { Messages.Bundles.ForcedLoad("a/b.png", "b.bundle"), "触发强制加载, 打断异步加载资源会导致所有异步加载的资源都立刻同步加载出来。资源名: a/b.png\nAssetBundle包名: b.bundle" },
        { Messages.Bundles.GroupNotFound("g"), "没有找到资源组: g" },
        { Messages.Bundles.AssetNotFound("a/b.png"), "没有找到资源: a/b.png" },
        { Messages.Bundles.DependencyNotFound("d", ofScene: false), "依赖的资源没有找到对应的类: d" },
        { Messages.Bundles.DependencyNotFound("d", ofScene: true), "场景依赖的资源没有找到对应的类: d" },
        { Messages.Bundles.WrongLoadCount(-1), "资源加载引用计数不正确: -1" },
        { Messages.Bundles.AlreadyUnloaded("a/b.png"), "a/b.png已经卸载完了" },
        { Messages.Bundles.HandlerPackageMissing("Main"), "没要找到分包的信息: Main" },
        { Messages.Bundles.CachedHandlerMissing("a/b.png"), "没要找到缓存的LoadHandler: a/b.png" },
        { Messages.Bundles.DevelopLoad("a/b.png"), "加载资源: a/b.png 失败(资源加载Develop模式只能在编辑器下运行)" },
        { Messages.Bundles.NotInitialized("Main"), "Main分包没有初始化" },
        { Messages.Bundles.DevelopOutsideEditor, "资源加载Develop模式只能在编辑器下运行" },
        { Messages.Bundles.ShaderPackageNotFound("Main"), "加载Shader没有此分包: Main" },
        { Messages.Bundles.PackageNotFound("Main"), "初始化的分包里没有这个分包: Main" },
        { Messages.Bundles.UnloadPackageNotFound("Main"), "没有找到这个分包: Main" },
        { Messages.Bundles.UnloadHandlerNotFound("a/b.png"), "卸载没有找到这个资源的Handler: a/b.png" },
        { Messages.Bundles.InitializedPackageNotFound("Main"), "没有找到这个初始化的分包: Main" },
        { Messages.Bundles.UnInitializePackageNotFound("Main"), "找不到要取消初始化的分包: Main" },

        // update
        { Messages.Update.DevelopOutsideEditor, "AssetLoadMode = AssetLoadMode.Develop 只能在编辑器下运行" },
        { Messages.Update.RemoteVersionLogFailed("Main"), "Main获取更新索引列表失败" },
        { Messages.Update.RemotePackageMissing("Main"), "未找到远程分包: Main" },
        { Messages.Update.Rollback(3, 2, "t1", "t2"), "本地版本号优先与远程版本号 3>2\nlocalBundleTime: t1\nremoteBundleTime: t2\nNote: 发送了版本回退或者忘了累进版本号" },
        { Messages.Update.FetchFailed("http://h/x"), "下载资源失败: http://h/x" },
        { Messages.Update.VersionOnlyInBuild, "仅Build模式可用获取版本索引" },
        { Messages.Update.VersionPackageMissing("Main"), "获取索引号没有找到分包: Main" },
        { Messages.Update.NotBuildNoRecord, "AssetLoadMode != Build 不涉及更新" },
        { Messages.Update.NotBuildNoDownload, "AssetLoadMode != AssetLoadMode.Build 不需要更新" },
        { Messages.Update.ManifestFetchFailed("Main"), "获取Log表失败, PackageName: Main" },
        { Messages.Update.DownloadComplete, "下载完成" },
        { Messages.Update.AttemptFailed("timed out", "http://h/x"), "下载Bundle失败 重试\ntimed out\nURL：http://h/x" },

        // the update's dialog and screen
        { Messages.Notice.Title, "Notice" },
        { Messages.Notice.Ok, "OK" },
        { Messages.Notice.Exit, "Exit" },
        { Messages.Notice.Unreachable, "Unable to get server information" },
        { Messages.Notice.ClearCache, "Are you sure you want to delete the cache?" },
        { Messages.Screen.DownloadComplete, "Download complete" },
        { Messages.Screen.LoadScene, "Load Scene" },

        // method redirections
        { Messages.Redirection.UnsupportedInstantiate, "Mirvane不支持这种Instantiate" },
        { Messages.Redirection.CopiedAdaptorWarning, "因为复制了一个HostBehaviour，会有一个可以忽略的警告：" },
        { Messages.Redirection.MethodNotFound("Fire"), "找不到方法:Fire" },

        // class binder
        { Messages.Binding.ValueUnreadable("ClassBind", "Game.Ship", "speed", "x", "bad", "at ..."), "自动绑定ClassBind出错：Game.Ship.speed获取值x出错：bad，已跳过,at ..." },
        { Messages.Binding.AssignFailed("ClassBind", "Game.Ship", "speed", "bad"), "自动绑定ClassBind出错：Game.Ship.speed赋值出错：bad，已跳过" },
        { Messages.Binding.FieldMissing("ClassBind", "Game.Ship", "speed"), "自动绑定ClassBind出错：Game.Ship.speed赋值出错：speed不存在" },
    };

    /// <summary>
    /// The comparison is exact, so a different space, a missing line break or a full-width colon in
    /// place of a plain one fails the row. Both colons occur: AttemptFailed puts a full-width one
    /// before the url, while ManifestMissing puts a plain one before the package name. The strings
    /// go in with the literal as the expected value, so a failure report names the two sides
    /// correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_text_reads_exactly_as_the_system_says_it(string actual, string expected) => Assert.Equal(expected, actual);
}
