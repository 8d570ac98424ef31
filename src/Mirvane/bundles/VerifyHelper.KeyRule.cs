namespace Mirvane.Bundles;

public static partial class VerifyHelper
{
    /// <summary>
    /// What is wrong with a bundle key, or null when the cipher can use it. The cipher repeats the
    /// key over the file, so any length of one or more characters works; but it takes only the low
    /// 8 bits of each character, so a character above U+00FF would silently stand for another one
    /// (and "\0" would leave its bytes plain). The answer never repeats the key.
    /// </summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "the key is empty; a bundle key needs at least one character";
        for (int i = 0; i < key.Length; i++)
        {
            if (key[i] == '\0') return $"character {i + 1} of the key is NUL, which would leave bytes unenciphered";
            if (key[i] > 0xFF) return $"character {i + 1} of the key is above U+00FF; the bundle cipher uses only the low 8 bits of each character, so use Latin-1 (e.g. ASCII) characters";
        }
        return null;
    }
}
