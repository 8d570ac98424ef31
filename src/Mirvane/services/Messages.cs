using System.Globalization;
using Mirvane.Bundles;

namespace Mirvane.Core;

/// <summary>
/// The system's own message texts, one home for the code that says them and the tests that look
/// for them: log lines of the bundle manager and the update, the texts of the update's "Notice"
/// dialog and screen, the class binder's errors. A text that carries values is a method that builds
/// it; a text a test looks for by its start has a constant for that start.
/// </summary>
public static class Messages
{
    /// <summary>Log lines of the resource update (check, downloads, manifests, state).</summary>
    public static class Update
    {
        public const string DevelopOutsideEditor = "AssetLoadMode = AssetLoadMode.Develop 只能在编辑器下运行";
        public const string NotBuildNoDownload = "AssetLoadMode != AssetLoadMode.Build 不需要更新";
        public const string NotBuildNoRecord = "AssetLoadMode != Build 不涉及更新";
        public const string VersionOnlyInBuild = "仅Build模式可用获取版本索引";
        public const string DownloadComplete = "下载完成";

        /// <summary>Start of the line of one failed attempt of a fetch (the error and the URL follow).</summary>
        public const string AttemptFailedStart = "下载Bundle失败 重试\n";

        /// <summary>Start of the line that ends a fetch whose every attempt failed (the URL follows).</summary>
        public const string FetchFailedStart = "下载资源失败: ";

        /// <summary>Start of the line of a name the update refuses to write.</summary>
        public const string NameRefusedStart = "拒绝下载: ";

        /// <summary>Start of the line of a downloaded file that cannot be written.</summary>
        public const string FileWriteFailedStart = "无法写入文件 ";

        public static string RemotePackageMissing(string package) => "未找到远程分包: " + package;

        public static string RemoteVersionLogFailed(string package) => package + "获取更新索引列表失败";

        public static string VersionPackageMissing(string package) => "获取索引号没有找到分包: " + package;

        public static string ManifestFetchFailed(string package) => "获取Log表失败, PackageName: " + package;

        public static string ManifestsRefused(string package, string reason) => "服务器的Log表无效, PackageName: " + package + ": " + reason;

        public static string ManifestWriteFailed(string folder, string reason) => "无法写入 " + folder + ": " + reason;

        public static string FetchFailed(string url) => FetchFailedStart + LogText.Quote(url, 2 * LogText.MaxQuoted);

        /// <summary>One failed attempt; <paramref name="resumedFrom"/> above 0 says where a continued download began.</summary>
        public static string AttemptFailed(string? error, string url, long resumedFrom = 0) =>
            AttemptFailedStart + LogText.Quote(error)
            + (resumedFrom > 0 ? " (continued from byte " + resumedFrom.ToString(CultureInfo.InvariantCulture) + ")" : "")
            + "\nURL：" + LogText.Quote(url, 2 * LogText.MaxQuoted);

        public static string NameRefused(string name, string reason, string package) =>
            NameRefusedStart + LogText.Quote(name) + " (" + reason + "), PackageName: " + package;

        // The path ends in a name from the manifest, and the system's message may repeat it.
        public static string FileWriteFailed(string target, string error, string package) =>
            FileWriteFailedStart + LogText.Quote(target, 2 * LogText.MaxQuoted) + ": " + LogText.Quote(error, 2 * LogText.MaxQuoted)
            + ", PackageName: " + package;

        public static string Downloaded(string package, int version) => $"update of {package}: downloaded version {version}";

        public static string UpToDate(string package, int version) => $"update of {package}: up to date at version {version}, nothing to download";

        /// <summary>The one line of an update that stopped; <paramref name="detail"/> says why (one line, outside text quoted short).</summary>
        public static string Failed(string package, string detail) => $"update of {package} failed: {detail}";

        public static string Unreachable(string package, IEnumerable<string> servers) => Failed(package, Notice.Unreachable + " from " + string.Join(", ", servers));

        public static string LineUnreadable(string package, string line) => "VersionLogs.txt line cannot be read, package " + package + ": \"" + LogText.Quote(line) + "\"";

        public static string FileListedTwice(string package, string name) => "VersionLogs.txt lists a file twice, package " + package + ": " + LogText.Quote(name);

        public static string NotAPackageName(string name) => "ClearPackage: not a package name: \"" + name + "\"";

        public const string DevelopNeedsEditor =
            "AssetLoadMode = Develop loads assets from the project folder and needs the editor (start the player with --editor), or use the mode Local or Build.";

        public static string NowhereToWrite(string error) => "the update has nowhere to put its files: " + error;

        public static string TooLittleSpace(long wanted, long needed, long free, string folder) =>
            $"the update needs {wanted} bytes ({needed} to download and a margin) but only {free} bytes are free for {folder}; nothing was downloaded";

        public static string KeyMissing(string package, string variable) =>
            $"package {package} is enciphered and no key was given: pass --package-key {package}=KEY or set {variable}";

        public static string PackageFolderIsFile(string folder, string package) =>
            $"package folder {folder} of {package} is a file; remove it so the update can put the package there";

        public static string CannotRead(string path, string error) => $"cannot read {path}: {error}";

        /// <summary>The local copy is newer than the server's: a rollback was published, or a version not raised.</summary>
        public static string Rollback(int localVersion, int remoteVersion, string localTime, string remoteTime) =>
            "本地版本号优先与远程版本号 " + localVersion + ">" + remoteVersion
            + "\nlocalBundleTime: " + localTime + "\nremoteBundleTime: " + remoteTime
            + "\nNote: 发送了版本回退或者忘了累进版本号";

        /// <summary>A key was given for a package whose bundles are stored plain: it is not used.</summary>
        public static string KeyForPlainPackage(string package) =>
            $"package {package} is not enciphered: the key given for it (--package-key {package}=... or "
            + $"{UpdateFailures.KeyVariablePrefix}{package.ToUpperInvariant()}) is not used, and the package opens as stored";
    }

    /// <summary>
    /// The texts of the "Notice" dialog that ends a failed update, one per kind of failure, so the
    /// user learns what happened: only a server that could not be reached is "Unable to get server information".
    /// </summary>
    public static class Notice
    {
        public const string Title = "Notice";
        public const string Ok = "OK";
        public const string Exit = "Exit";

        /// <summary>The server did not answer (connection refused, broken, or silent for too long).</summary>
        public const string Unreachable = "Unable to get server information";

        /// <summary>The server answered a file's request with an error status.</summary>
        public const string FileMissing = "The server could not provide a file of the update.";

        /// <summary>A downloaded file differs in size or CRC from what the server's package information announces.</summary>
        public const string FileDamaged = "A downloaded file does not match the server's package information.";

        /// <summary>The server's package information names a file outside the package folder.</summary>
        public const string NameRefused = "The server's package information names a file that cannot be stored.";

        /// <summary>A manifest of the server does not read as the loader reads it.</summary>
        public const string ManifestBroken = "The server's package information cannot be read.";

        /// <summary>A file or manifest could not be written into the data folder.</summary>
        public const string WriteFailed = "The data folder cannot be written.";

        /// <summary>Anything else that stopped the update.</summary>
        public const string Failed = "The update failed.";

        public const string ClearCache = "Are you sure you want to delete the cache?";

        public const string DevelopOutsideEditor = "Develop mode works only in the editor.";

        /// <summary>Start of the text of too little free space (what is needed and what is free follow).</summary>
        public const string NotEnoughSpaceStart = "Not enough free space for the update:";

        public static string NotEnoughSpace(string needed, string free) => $"{NotEnoughSpaceStart}\nit needs {needed}, {free} are free.";

        public static string DataFolderNotWritable(string folder) => "The data folder cannot be written:\n" + folder;

        public static string DataFolderNotReadable(string path) => "The data folder cannot be read:\n" + path;

        public static string PackageFolderIsFile(string folder) => "The data folder holds a file where the package folder should be:\n" + folder;

        public static string KeyMissing(string package) => $"The package \"{package}\" is enciphered and no key was given.";
    }

    /// <summary>The status line of the update screen.</summary>
    public static class Screen
    {
        public const string DownloadComplete = "Download complete";
        public const string UpToDate = "Up to date";
        public const string LoadScene = "Load Scene";

        public static string Version(string applicationVersion, int remoteVersion) =>
            string.Format(CultureInfo.CurrentCulture, "Version: v{0}res{1}", applicationVersion, remoteVersion);

        /// <summary>The download line: speed as a display size per second, progress in percent (two decimals).</summary>
        public static string Downloading(string speed, double percent) =>
            string.Format(CultureInfo.CurrentCulture, "Downloading...{0}/s, speed of progress：{1}%", speed, percent);
    }

    /// <summary>Log lines of the bundle manager (initialization, loads, unloads).</summary>
    public static class Bundles
    {
        public const string DevelopNoInitialize = "AssetLoadMode = Develop 不需要初始化Bundle配置文件";
        public const string DevelopNoUnload = "AssetLoadMode = Develop 不需要卸载";
        public const string DevelopNoUnInitialize = "AssetLoadMode = Develop 无法取消初始化分包";
        public const string DevelopOutsideEditor = "资源加载Develop模式只能在编辑器下运行";
        public const string ProgressNotTracked = "未打开进度统计无法获取进度";

        /// <summary>What a package that is not initialized ends with (its name comes first).</summary>
        public const string NotInitializedEnd = "分包没有初始化";

        /// <summary>Start of the line of a bundle file that cannot be read.</summary>
        public const string ReadFailedStart = "读取AssetBundle文件失败";

        /// <summary>Start of the line of a bundle that cannot be opened.</summary>
        public const string OpenFailedStart = "打开AssetBundle失败";

        /// <summary>Start of the line of a release below zero.</summary>
        public const string NotLoadedStart = "资源未被加载";

        /// <summary>Start of the line of a blocking load of a unit that is being read asynchronously.</summary>
        public const string BlockingLoadStart = "同步加载了正在异步加载的资源";

        /// <summary>What the line of a handle released once too often ends with (its path comes first).</summary>
        public const string AlreadyUnloadedEnd = "已经卸载完了";

        /// <summary>Part of the line of an enciphered package initialized without a key.</summary>
        public const string KeyMissingPart = "密钥为空";

        public static string NotInitialized(string? package) => package + NotInitializedEnd;

        public static string AlreadyInitialized(string package) => package + " 重复初始化";

        public static string KeyMissing(string package) => "初始化分包失败, " + KeyMissingPart + "(不加密的分包请传入null) 分包名: " + package;

        /// <summary>A manifest missing at initialization; <paramref name="manifest"/> is FileLogs, DependLogs or GroupLogs.</summary>
        public static string ManifestMissing(string manifest, string package) => "初始化分包未找到" + manifest + " 分包名: " + package;

        public static string ShaderOpenFailed(string file, string package) =>
            "打开Shader包失败(文件被截断、损坏或密钥不对): " + file + " 分包名: " + package;

        public static string PackageNotFound(string? package) => "初始化的分包里没有这个分包: " + package;

        public static string UnloadPackageNotFound(string? package) => "没有找到这个分包: " + package;

        public static string UnInitializePackageNotFound(string? package) => "找不到要取消初始化的分包: " + package;

        public static string InitializedPackageNotFound(string? package) => "没有找到这个初始化的分包: " + package;

        public static string UnloadHandlerNotFound(string assetPath) => "卸载没有找到这个资源的Handler: " + assetPath;

        public static string DevelopLoad(string assetPath) => "加载资源: " + assetPath + " 失败(" + DevelopOutsideEditor + ")";

        public static string AssetNotInBundle(string assetPath) => "AssetBundle里没有这个资源: " + assetPath;

        public static string WrongType(string assetPath, string actual, string requested) => $"资源类型不对: {assetPath} 是 {actual}, 请求的是 {requested}";

        public static string ShaderPackageNotFound(string? package) => "加载Shader没有此分包: " + package;

        public static string NoShaderBundle(string? package) => "加载Shader失败, 分包没有Shader包: " + package;

        public static string StillLoading(string assetPath) => "资源加载中，等加载完成后再进入卸载逻辑\n" + assetPath;

        public static string NotLoaded(string assetPath) => NotLoadedStart + "，引用不可能减少\n" + assetPath;

        public static string BlockingLoad(string assetPath, string bundle) =>
            BlockingLoadStart + ", 打断异步加载资源会导致所有异步加载的资源都立刻同步加载出来。资源名: " + assetPath + "\nAssetBundle包名: " + bundle;

        public static string ForcedLoad(string assetPath, string bundle) =>
            "触发强制加载, 打断异步加载资源会导致所有异步加载的资源都立刻同步加载出来。资源名: " + assetPath + "\nAssetBundle包名: " + bundle;

        public static string NoPackage(string assetPath, string bundle) => "资源不属于任何已初始化的分包: " + assetPath + "\nAssetBundle包名: " + bundle;

        public static string NotInProject(string assetPath, string package, string folder) =>
            $"加载资源: {assetPath} 失败 (not in the content of package {package} under {folder})";

        public static string ReadFailed(string location, string assetPath, string bundle) =>
            ReadFailedStart + ": " + location + "\n资源名: " + assetPath + "\nAssetBundle包名: " + bundle;

        public static string OpenFailed(string bundle, string assetPath) =>
            OpenFailedStart + "(文件被截断、损坏或密钥不对): " + bundle + "\n资源名: " + assetPath;

        public static string SceneOpenFailed(string path) => "场景打开失败: " + path;

        public static string GroupNotFound(string groupKey) => "没有找到资源组: " + groupKey;

        public static string AssetNotFound(string assetPath) => "没有找到资源: " + assetPath;

        public static string DependencyNotFound(string name, bool ofScene) => (ofScene ? "场景依赖的资源没有找到对应的类: " : "依赖的资源没有找到对应的类: ") + name;

        public static string WrongLoadCount(int count) => "资源加载引用计数不正确: " + count;

        public static string AlreadyUnloaded(string assetPath) => assetPath + AlreadyUnloadedEnd;

        public static string HandlerPackageMissing(string package) => "没要找到分包的信息: " + package;

        public static string CachedHandlerMissing(string assetPath) => "没要找到缓存的LoadHandler: " + assetPath;
    }

    /// <summary>Texts of the method redirections.</summary>
    public static class Redirection
    {
        /// <summary>The warning written for every adaptor copied by an instantiation, before the engine's own warning text.</summary>
        public const string CopiedAdaptorWarning = "因为复制了一个HostBehaviour，会有一个可以忽略的警告：";

        /// <summary>The error of an instantiation with a parameter list the shell does not know.</summary>
        public const string UnsupportedInstantiate = "Mirvane不支持这种Instantiate";

        /// <summary>A routine started by the name of a method the interpreted class does not have.</summary>
        public static string MethodNotFound(string name) => "找不到方法:" + name;
    }

    /// <summary>Errors of the class binder: a field of an interpreted class that cannot be bound.</summary>
    public static class Binding
    {
        /// <summary>What the line of a failure that only skips the field ends with.</summary>
        public const string SkippedEnd = "，已跳过";

        /// <summary>What follows <see cref="Failed"/> in the line of a value that could not be assigned.</summary>
        public const string AssignFailedPart = "赋值出错：";

        /// <summary>Start of every binder error: which binding, then which class and field.</summary>
        public static string Failed(string binding, string className, string field) => "自动绑定" + binding + "出错：" + className + "." + field;

        public static string ValueUnreadable(string binding, string className, string field, string value, string error, string? stack) =>
            Failed(binding, className, field) + "获取值" + value + "出错：" + error + SkippedEnd + "," + stack;

        public static string AssignFailed(string binding, string className, string field, string error) =>
            Failed(binding, className, field) + AssignFailedPart + error + SkippedEnd;

        public static string FieldMissing(string binding, string className, string field) =>
            Failed(binding, className, field) + AssignFailedPart + field + "不存在";
    }
}
