/// <summary>The slot change effect; its sound, and its length in seconds (none yet: the pictures show at once).</summary>
public partial class MainRoomDialog
{
    public float PlaySlotSellectVFX(RoomSlot slot, bool useParticleFX, string? appearSound, bool useChoiceAnim, bool useDefaultImage)
    {
        if (!string.IsNullOrEmpty(appearSound)) PlaySound(appearSound, 1f);
        return 0f;
    }
}
