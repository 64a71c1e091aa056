using System.Numerics;
using Quilmere.Engine;

/// <summary>Templates of the two bank dialogs: a frame, and two bank buttons or the added amount with OK.</summary>
public static class PiggyBankDialogTemplates
{
    public static readonly Vector2 Size = new(580, 460);

    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + ChoosePiggyBankDialog.ResName, BuildChoose);
        TemplateRegistry.Register("Dialogs/" + PiggyBankGainDialog.ResName, BuildGain);
    }

    public static SceneObject BuildChoose(Transform? parent)
    {
        var view = DialogTemplate.Create<ChoosePiggyBankView>(ChoosePiggyBankDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        frame.Close.SceneObject.SetActive(false);
        view.coinBankButton = UIKit.IconButton("CoinBank", frame.Body, "piggy_bank", new Vector2(-130, -20), new Vector2(200, 200));
        view.diamondBankButton = UIKit.IconButton("DiamondBank", frame.Body, "piggy_bank_diamond", new Vector2(130, -20), new Vector2(200, 200));
        return view.SceneObject;
    }

    public static SceneObject BuildGain(Transform? parent)
    {
        var view = DialogTemplate.Create<PiggyBankGainView>(PiggyBankGainDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        frame.Close.SceneObject.SetActive(false);
        UIKit.NewImage("Bank", frame.Body, "piggy_bank", new Vector2(0, 40), new Vector2(160, 160));
        view.addedText = UIKit.NewLabel("Added", frame.Body, new Vector2(0, -70), new Vector2(400, 60), "", 40, UIKit.Ink);
        view.okButton = UIKit.NewButton("OkButton", frame.Body, "button_teal", new Vector2(0, -160), new Vector2(260, 90),
            LocalizationManager.Instance?.Translate("TID_UI_OK") ?? "TID_UI_OK", 40, out _);
        return view.SceneObject;
    }
}
