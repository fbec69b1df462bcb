namespace PhoneWheel.Net;

/// <summary>One wheel segment: a non-zero bonusNum marks a segment with a prize.</summary>
public class DrawTemplate
{
    public double bonusNum;
    public string desc;
    public string icon;
    public int id;
}
