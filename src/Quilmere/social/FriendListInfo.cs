using Quilmere.Engine;
using Quilmere.Json;

/// <summary>What the server says about one friend group: how many friends it may hold.</summary>
public class FriendListInfo
{
    private readonly int limitCount;

    public int LinitCount => limitCount;

    public FriendListInfo(int limitCount) => this.limitCount = limitCount;

    public FriendListInfo(JSONNode? json)
    {
        if (json?["friend_number_limit"] is { IsNumber: true } limit) limitCount = limit.AsInt;
        else Log.Warning("Friend list info encode error");
    }
}
