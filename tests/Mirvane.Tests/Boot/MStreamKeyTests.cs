using Mirvane.TestSupport;
using System.Security.Cryptography;
using Mirvane.Core;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Boot;

// Short keys consult class-wide settings; the tests that change them live here, run one at a time.
[Collection(CodeKeySettingsCollection.Name)]
public class MStreamKeyTests
{
    private static byte[] ReadFirst(MStream stream, int count)
    {
        var buffer = new byte[count];
        Assert.Equal(count, stream.Read(buffer, 0, count));
        return buffer;
    }

    [Fact]
    public void Keys_of_16_or_more_characters_are_used_unchanged()
    {
        var plain = PackageFixture.Plain(64);
        using (var stream = new MStream(PackageFixture.Stored(plain), PackageFixture.Key))
            Assert.Equal(plain[..32], ReadFirst(stream, 32));

        // 20 characters make no AES key: the read fails in the cipher, logged, and passes the error on.
        using var log = new LogCapture();
        // Four extra characters give 20 bytes, and AES takes keys of 16, 24 or 32, so the key must
        // reach the cipher untrimmed for this read to throw.
        using var twenty = new MStream(PackageFixture.Stored(plain), PackageFixture.Key + "wxyz");
        Assert.ThrowsAny<CryptographicException>(() => twenty.Read(new byte[16], 0, 16));
        Assert.Single(log.Errors, m => m.StartsWith(Log.ErrorPrefix));
    }

    [Fact]
    public void The_fallback_key_comes_from_the_environment_or_the_default()
    {
        // The variable belongs to the whole process and may already be set, hence the save and
        // restore.
        string? saved = Environment.GetEnvironmentVariable(CodeKeySettings.FallbackKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(CodeKeySettings.FallbackKeyVariable, null);
            Assert.Equal("Qx7-Tarn_w4!Lomp", CodeKeySettings.FromEnvironment());
            Environment.SetEnvironmentVariable(CodeKeySettings.FallbackKeyVariable, "deployment-key16");
            Assert.Equal("deployment-key16", CodeKeySettings.FromEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable(CodeKeySettings.FallbackKeyVariable, saved);
        }
    }

    [Fact]
    public void A_short_key_falls_back_to_the_host_key_then_to_the_fallback_setting()
    {
        var plain = PackageFixture.Plain(64);
        string savedFallback = CodeKeySettings.FallbackKey;
        var savedHost = CodeKeySettings.HostKey;
        try
        {
            // With no host key, the 15-character key must lead straight to the fallback.
            CodeKeySettings.HostKey = null;
            CodeKeySettings.FallbackKey = "fallback-key-016";
            using (var s = new MStream(PackageFixture.Stored(plain, "fallback-key-016"), "short-key-15chr"))
                Assert.Equal(plain[..16], ReadFirst(s, 16));

            CodeKeySettings.HostKey = () => "host-key-of-016c";
            using (var s = new MStream(PackageFixture.Stored(plain, "host-key-of-016c"), ""))
                Assert.Equal(plain[..16], ReadFirst(s, 16));

            // A host key of 14 characters is itself too short, so the choice moves on to the
            // fallback.
            CodeKeySettings.HostKey = () => "host-too-short";
            using (var s = new MStream(PackageFixture.Stored(plain, "fallback-key-016"), null))
                Assert.Equal(plain[..16], ReadFirst(s, 16));
        }
        finally
        {
            CodeKeySettings.FallbackKey = savedFallback;
            CodeKeySettings.HostKey = savedHost;
        }
    }
}
