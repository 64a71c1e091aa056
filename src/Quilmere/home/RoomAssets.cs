/// <summary>The art record of a room bundle ("FurnitureTex"): furniture images, icons and the bare room.</summary>
public partial class RoomAssets
{
}
