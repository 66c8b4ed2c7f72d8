using System.Reflection;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// A hash of the code that makes the sounds (the recipes, the voices, the bank and the clip format's
/// sources), taken by the build from the source files and stamped on the assembly: a change anywhere in
/// a recipe changes it, and an ahead-of-time build, which keeps no method bodies, has it as well.
/// </summary>
internal static class RecipeFingerprint
{
    private const string Key = "SoundRecipes";

    public static byte[] OfThisBuild()
    {
        var stamped = typeof(RecipeFingerprint).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(attribute => attribute.Key == Key)?.Value;
        if (string.IsNullOrEmpty(stamped))
        {
            throw new InvalidOperationException("This build carries no hash of its sound recipes.");
        }
        return Convert.FromHexString(stamped);
    }
}
