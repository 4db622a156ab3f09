using BrickVolley.Engine;
using BrickVolley.Engine.UI;

namespace BrickVolley.UI.Screens;

/// <summary>
/// Snaps a sideways scroll area to whole pages: the active children of its content are the pages,
/// a drag that ends a little past a page (one hundredth of the distance between two pages or more)
/// moves on to the next page that way, a shorter one falls back, and the content glides to the
/// chosen page. Put it on the object of the scroll area; one indicator per page may mark the page.
/// </summary>
public class ScrollPage : Component, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    /// <summary>Normalised horizontal positions of the pages, from 0 (first) to 1 (last).</summary>
    public List<float> pages = new();
    public GameObject[] ui_Point = Array.Empty<GameObject>();
    public float smooting = 8;
    public float targethorizontal;
    public bool isDrag;
    public float startime;
    public float delay = 0.1f;
    public GameObject[] ui_Toggle = Array.Empty<GameObject>();

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.time;
    }

    protected override void Update()
    {
        if (Time.time - startime < delay) return;
        UpdatePages();
        if (rect != null && !isDrag && pages.Count > 0)
        {
            float at = rect.HorizontalNormalizedPosition;
            float next = at + (targethorizontal - at) * Math.Clamp(Time.deltaTime * smooting, 0, 1);
            rect.HorizontalNormalizedPosition = Math.Clamp(next, 0, 1);
        }
        UpdateTogglesState();
    }

    public void OnBeginDrag(PointerEventData e) => isDrag = true;

    public void OnEndDrag(PointerEventData e) => EndDrag();

    private void EndDrag()
    {
        isDrag = false;
        if (rect == null || pages.Count == 0) return;
        int index = pages.IndexOf(targethorizontal);
        if (index < 0) index = 0;
        float offset = rect.HorizontalNormalizedPosition - pages[index];
        if (CanMove(offset))
        {
            if (offset > 0) index++;
            else if (offset < 0) index--;
            index = Math.Clamp(index, 0, pages.Count - 1);
        }
        targethorizontal = pages[index];
    }

    /// <summary>Whether a drag this far from a page (in normalised position) is meant to leave it.</summary>
    public bool CanMove(float xPosDiff)
    {
        if (pages.Count < 2) return false;
        return MathF.Abs(xPosDiff) >= 0.01f * (pages[1] - pages[0]);
    }

    /// <summary>Counts the pages again when the active children of the content change, then settles on a page.</summary>
    public void UpdatePages()
    {
        var content = rect?.Content;
        if (content == null) return;
        int n = 0;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf) n++;
        if (pages.Count == n) return;
        if (n > 0)
        {
            pages.Clear();
            for (int i = 0; i < n; i++) pages.Add(n == 1 ? 0 : i / (float)(n - 1));
        }
        EndDrag();
    }

    public void SetCurrentPage(int index)
    {
        rect = GetComponent<ScrollRect>();
        UpdatePages();
        if (pages.Count == 0) return;
        targethorizontal = pages[Math.Clamp(index, 0, pages.Count - 1)];
    }

    public void UpdateTogglesState()
    {
        if (ui_Toggle.Length == 0) return;
        int current = pages.IndexOf(targethorizontal);
        for (int i = 0; i < ui_Toggle.Length; i++) ui_Toggle[i]?.SetActive(i == current);
    }
}
