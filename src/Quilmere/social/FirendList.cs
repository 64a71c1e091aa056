/// <summary>One cached friend group: the server's limit and the friends in the server's order.</summary>
public class FirendList
{
    public FriendListInfo listInfo;
    public List<FriendData> friendDatas;

    public FirendList(FriendListInfo listInfo, List<FriendData> friendDatas)
    {
        this.listInfo = listInfo;
        this.friendDatas = friendDatas;
    }
}
