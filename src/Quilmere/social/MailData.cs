/// <summary>One mail of a fetch reply.</summary>
public partial class MailData
{
}
