/// <summary>The owner of a letter wheel: it may refuse touches and hears every step of a link.</summary>
public interface ISelectAreaController
{
    bool IsSelectAreaTouchEnabled();

    void OnLinkStart();

    void OnSelectLetter(char letter);

    void OnDeselectLetter(char letter);

    void OnLinkEnd(string word);
}
