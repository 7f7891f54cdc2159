namespace Quill.Data;

/// <summary>Adam's moments for one tensor, optionally with an L2 pull of every weight towards its trained value.</summary>
internal sealed class Adam(int size)
{
    private readonly float[] _m = new float[size];
    private readonly float[] _v = new float[size];
    private int _t;

    public void Step(float[] parameters, float[] gradientSum, int batch, float learningRate) =>
        Step(parameters, gradientSum, null, batch, learningRate, 0f);

    public void Step(float[] parameters, float[] gradientSum, float[]? anchor, int batch, float learningRate, float pull)
    {
        const float beta1 = 0.9f, beta2 = 0.999f, epsilon = 1e-8f;
        _t++;
        var c1 = 1f - MathF.Pow(beta1, _t);
        var c2 = 1f - MathF.Pow(beta2, _t);
        var inv = 1f / batch;
        for (var i = 0; i < parameters.Length; i++)
        {
            var g = gradientSum[i] * inv;
            if (anchor != null)
            {
                g += pull * (parameters[i] - anchor[i]);
            }
            _m[i] = beta1 * _m[i] + (1 - beta1) * g;
            _v[i] = beta2 * _v[i] + (1 - beta2) * g * g;
            parameters[i] -= learningRate * (_m[i] / c1) / (MathF.Sqrt(_v[i] / c2) + epsilon);
        }
    }
}
