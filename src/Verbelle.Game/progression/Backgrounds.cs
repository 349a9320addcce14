namespace Verbelle.Quiz;

public partial class wordsPics
{
    /// <summary>The score bands step; reads the total back from the store.</summary>
    public virtual void Backgrounds()
    {
    }
}
