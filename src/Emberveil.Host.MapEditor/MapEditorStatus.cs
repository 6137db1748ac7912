/*
 * Builds the text that WriteStatus puts in the panel each frame: a head chosen by mode, then the
 * picked island's name, position, grid position and grid size.
 */
using System.Globalization;

namespace Emberveil.Host;

/// <summary>The editor's status line for each mode; numbers in the invariant culture's default formatting.</summary>
public static class MapEditorStatus
{
    public const string NoneText = "【编辑器模式】未初始化（请导入龙岛）";
    public const string ImportIslandText = "【编辑器模式】初始化  【选择龙岛】";
    /// <summary>
    /// Differs from ImportIslandText by a single space after the first bracket.
    /// </summary>
    public const string SelectIslandText = "【编辑器模式】 初始化  【选择龙岛】";
    public const string MaskModeText = "【编辑器模式】编辑状态 【选择龙岛】";

    public static string For(eNumMapEditorMode mode, IslandItem? selected)
    {
        string head = mode switch
        {
            eNumMapEditorMode.ImportIsland => ImportIslandText,
            eNumMapEditorMode.SelectIsland => SelectIslandText,
            eNumMapEditorMode.MaskMode => MaskModeText,
            _ => NoneText,
        };
        // Before a pick and after a save there is no island to describe, so the head stands alone.
        if (mode is not (eNumMapEditorMode.SelectIsland or eNumMapEditorMode.MaskMode) || selected == null) return head;
        var d = selected.m_MeshData;
        var c = CultureInfo.InvariantCulture;
        // In the size part X comes from m_heightX and Z from m_widthZ: 30 and 40 there read X=30
        // Z=40.
        return head + (selected.m_IslandInst?.Name ?? "")
            + string.Format(c, "【当前龙岛位置】X={0} Z={1}", d.m_islandStartX, d.m_islandStartZ) + "\r\n"
            + string.Format(c, "【当前网格位置】X={0} Z={1}", d.m_cellStartX, d.m_cellStartZ)
            + string.Format(c, "【当前网格大小】X={0} Z={1}", d.m_heightX, d.m_widthZ);
    }
}
