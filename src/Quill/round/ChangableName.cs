namespace Quill.Round;

/// <summary>One text in English, simplified Chinese and traditional Chinese.</summary>
public struct ChangableName
{
    public string en;
    public string cn;
    public string tran_cn;

    public ChangableName(string en, string cn, string tran_cn)
    {
        this.en = en;
        this.cn = cn;
        this.tran_cn = tran_cn;
    }
}
