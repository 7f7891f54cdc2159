namespace Quill.Classifier;

public static class ClassifierInfo
{
    public const string Name = "Quill.Classifier";
}
