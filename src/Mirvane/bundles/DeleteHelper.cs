namespace Mirvane.Bundles;

/// <summary>Empties folders of the local package cache.</summary>
public static class DeleteHelper
{
    /// <summary>Deletes every file and subfolder inside <paramref name="srcPath"/>; the folder itself stays. Failures are logged and raised.</summary>
    public static void DeleteDir(string srcPath)
    {
        try
        {
            var dir = new DirectoryInfo(srcPath);
            foreach (var entry in dir.GetFileSystemInfos())
            {
                if (entry is DirectoryInfo sub) sub.Delete(true);
                else entry.Delete();
            }
        }
        catch (Exception e)
        {
            AssetLogHelper.LogError(e.Message);
            throw;
        }
    }
}
