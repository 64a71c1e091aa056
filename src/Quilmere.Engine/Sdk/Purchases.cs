using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// The store's purchase stand-in on desktop: a buy opens a sheet with the product's name and price and a Buy and a
/// Cancel button; no money is taken. Only one sheet shows at a time. Every request and answer goes to
/// "sdk/purchases.jsonl". Tests answer the sheet through <see cref="Desktop"/>.
/// </summary>
public sealed class PurchaseSheet
{
    private static readonly PerSession<PurchaseSheet> Session = new(() => new PurchaseSheet());

    public static PurchaseSheet Instance => Session.Value;

    public const int SortingOrder = 32000;
    public static readonly Vector2 PanelSize = new(560, 420);
    public static readonly Vector2 ButtonSize = new(200, 90);

    private sealed class Open
    {
        public required string ProductId;
        public required Action<bool> OnResult;
        public required Canvas Canvas;
        public Button? Buy, Cancel;
    }

    private Open? _open;

    private PurchaseSheet() => Desktop = new DesktopControls(this);

    public SdkJournal Journal { get; } = new("purchases.jsonl");
    public DesktopControls Desktop { get; }

    /// <summary>The font of the sheet's texts; the engine's default font when not set.</summary>
    public Font? Font { get; set; }

    public bool IsShowing => _open != null;

    /// <summary>
    /// Asks to buy a product. The answer comes once, later: true for Buy, false for Cancel. While a sheet shows, a
    /// second request is refused (false is returned and its callback never runs).
    /// </summary>
    public bool Purchase(string productId, string name, string price, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (_open != null)
        {
            Journal.Record("refused", productId);
            Log.Warning($"{nameof(PurchaseSheet)}: a purchase of \"{_open.ProductId}\" is on screen; \"{productId}\" refused");
            return false;
        }
        Journal.Record("purchase", productId, name, price);
        var open = _open = new Open { ProductId = productId, OnResult = onResult, Canvas = Build(name, price, out var buy, out var cancel) };
        open.Buy = buy;
        open.Cancel = cancel;
        buy.OnClick.AddListener(() => Answer(open, true));
        cancel.OnClick.AddListener(() => Answer(open, false));
        if (Desktop.AutoAnswer is bool auto) MainThreadQueue.Current.Post(() => Answer(open, auto));
        return true;
    }

    private void Answer(Open open, bool bought)
    {
        if (_open != open) return;
        _open = null;
        EngineObject.Destroy(open.Canvas.SceneObject);
        Journal.Record(bought ? "purchased" : "cancelled", open.ProductId);
        open.OnResult(bought);
    }

    private Canvas Build(string name, string price, out Button buy, out Button cancel)
    {
        var canvas = UIFactory.CreateCanvas("PurchaseSheet", SortingOrder);
        var t = canvas.Transform;
        var dim = UIFactory.CreateImage("Dim", t, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        dim.RectTransform.StretchToParent();   // takes every tap around the sheet
        var panel = UIFactory.CreateImage("Sheet", t, new Vector2(0, -Screen.ReferenceHeight / 2f + PanelSize.Y / 2 + 40), PanelSize, new Color(0.97f, 0.97f, 0.98f));
        var p = panel.Transform;
        var dark = new Color(0.15f, 0.15f, 0.18f);
        UIFactory.CreateText("Store", p, new Vector2(0, PanelSize.Y / 2 - 40), new Vector2(PanelSize.X - 40, 40), "Test purchase", 26, TextAnchor.MiddleCenter, Font, new Color(0.45f, 0.45f, 0.5f));
        UIFactory.CreateText("Name", p, new Vector2(0, 70), new Vector2(PanelSize.X - 40, 60), name, 40, TextAnchor.MiddleCenter, Font, dark);
        UIFactory.CreateText("Price", p, new Vector2(0, 10), new Vector2(PanelSize.X - 40, 50), price, 36, TextAnchor.MiddleCenter, Font, dark);
        UIFactory.CreateText("Note", p, new Vector2(0, -45), new Vector2(PanelSize.X - 40, 36), "No money is taken", 24, TextAnchor.MiddleCenter, Font, new Color(0.45f, 0.45f, 0.5f));
        float y = -PanelSize.Y / 2 + ButtonSize.Y / 2 + 30, x = ButtonSize.X / 2 + 20;
        cancel = UIFactory.CreateButton("Cancel", p, new Vector2(-x, y), ButtonSize, new Color(0.55f, 0.55f, 0.6f), "Cancel", Font, 34);
        buy = UIFactory.CreateButton("Buy", p, new Vector2(x, y), ButtonSize, new Color(0.16f, 0.5f, 0.9f), "Buy", Font, 34);
        return canvas;
    }

    /// <summary>Test and desktop controls of the stand-in.</summary>
    public sealed class DesktopControls
    {
        private readonly PurchaseSheet _sheet;
        internal DesktopControls(PurchaseSheet sheet) => _sheet = sheet;

        /// <summary>When set, every sheet is answered so on the frame after it opens (true Buy, false Cancel).</summary>
        public bool? AutoAnswer { get; set; }

        /// <summary>The product on the sheet, or null.</summary>
        public string? ShowingProduct => _sheet._open?.ProductId;

        public Button? BuyButton => _sheet._open?.Buy;
        public Button? CancelButton => _sheet._open?.Cancel;

        /// <summary>Answers the sheet on screen; false when none shows.</summary>
        public bool Answer(bool buy)
        {
            if (_sheet._open is not { } open) return false;
            _sheet.Answer(open, buy);
            return true;
        }
    }
}
