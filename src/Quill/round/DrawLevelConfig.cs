using Quill.Shell;

namespace Quill.Round;

/// <summary>The class index of each level of the level mode, in level order ("SingtonConfig/DrawLevelConfig").</summary>
public sealed class DrawLevelConfig : ConfigAssetSingleton<DrawLevelConfig>
{
    public int[] allPaths = [];
}
