using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// The top list's backdrop: as tall as the rows in use (an arena of three players shows three rows, not
/// seven empty ones), hidden while the list is empty, with a band behind the local player's row. Rows fill
/// from the top, so the rows in use are those before the first empty one; the player's own last row, while
/// shown, sits under them past a gap. Reads the rows after the frame's updates; changes nothing that is
/// already so.
/// </summary>
public sealed class TopListPanel : Component
{
    /// <summary>The rows, top first.</summary>
    public TopListRowWidget[] Rows { get; set; } = [];

    /// <summary>The local player's own row under the list, in use while it holds a player.</summary>
    public TopListRowWidget? UserRow { get; set; }

    /// <summary>The line drawn in the gap above <see cref="UserRow"/>, shown with it.</summary>
    public RectTransform? Separator { get; set; }

    /// <summary>Space between the rows and <see cref="UserRow"/>.</summary>
    public float UserRowGap { get; set; } = 8f;

    /// <summary>The backdrop sized to the rows in use.</summary>
    public RectTransform? Panel { get; set; }

    public Image? Backdrop { get; set; }

    /// <summary>The band moved behind the local player's row, hidden when the player is not listed.</summary>
    public RectTransform? UserBand { get; set; }

    public float RowHeight { get; set; } = 24f;

    /// <summary>Space above the first row and below the last one, together.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Rows shown now.</summary>
    public int RowsInUse { get; private set; }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var used = 0;
        var user = -1;
        while (used < Rows.Length && Rows[used] is { UserId: not 0 } row)
        {
            if (row.IsUser)
            {
                user = used;
            }

            used++;
        }

        RowsInUse = used;
        var userRowShown = UserRow is { UserId: not 0 };
        var userRowTop = -(Padding * 0.5f) - (used * RowHeight) - UserRowGap;
        if (UserRow is { } userRow)
        {
            if (userRowShown)
            {
                user = -1;
                Place(userRow.Node.GetComponent<RectTransform>(), userRowTop);
            }

            if (Separator is { } separator)
            {
                if (separator.Node.ActiveSelf != userRowShown)
                {
                    separator.Node.SetActive(userRowShown);
                }

                Place(separator, userRowTop + (UserRowGap * 0.5f) + (separator.SizeDelta.Y * 0.5f));
            }
        }

        if (Panel is { } panel)
        {
            var height = used == 0 && !userRowShown ? 0f : (used * RowHeight) + Padding + (userRowShown ? UserRowGap + RowHeight : 0f);
            if (panel.SizeDelta.Y != height)
            {
                panel.SizeDelta = new Vector2(panel.SizeDelta.X, height);
            }
        }

        if (Backdrop is { } backdrop)
        {
            backdrop.Enabled = used > 0 || userRowShown;
        }

        if (UserBand is { } band)
        {
            var shown = user >= 0 || userRowShown;
            if (band.Node.ActiveSelf != shown)
            {
                band.Node.SetActive(shown);
            }

            if (shown)
            {
                Place(band, userRowShown ? userRowTop : -(Padding * 0.5f) - (user * RowHeight));
            }
        }
    }

    private static void Place(RectTransform? rect, float top)
    {
        if (rect is not null && rect.AnchoredPosition.Y != top)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top);
        }
    }
}
