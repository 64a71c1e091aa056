/*
 * Registers the shop dialogs' builders under their paths in TemplateRegistry, three directly and
 * the piggy bank's through its own Register.
 */
using Quilmere.Engine;

/// <summary>The shop subsystem's dialog templates, one line each.</summary>
public static class ShopTemplates
{
    public static void Register()
    {
        TemplateRegistry.Register(ShopDialogTemplate.Path, ShopDialogTemplate.Build);
        TemplateRegistry.Register(RemoveAdsDialogTemplate.Path, RemoveAdsDialogTemplate.Build);
        TemplateRegistry.Register(GiftBagDialogTemplate.Path, GiftBagDialogTemplate.Build);
        PiggyBankDialogTemplates.Register();
    }
}
