namespace Quill.Flow;

/// <summary>Turns a flow text into an unbound flow graph; failures raise exceptions carrying the parser's messages.</summary>
public interface IParser
{
    FlowAsset Parse(TextAsset asset);
}
