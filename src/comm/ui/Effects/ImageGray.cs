using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// Greys out, and can brighten, every UI graphic on its object and below it by drawing them with the grey
    /// shader. Full grey at normal light shares one material; other amounts use a private copy. Switching the
    /// effect off gives each graphic back the material it had before.
    /// </summary>
    public class ImageGray : Component
    {
        public const float Gray = 1.0f;
        public const float Normal = 0.0f;
        public const float DefaultLight = 1.0f;

        private static readonly int LuminosityAmountId = Shader.PropertyToID("_LuminosityAmount");
        private static readonly int LightScaleAmountId = Shader.PropertyToID("_LightScaleAmout");

        private static Shader? mGrayShader;
        private static Material? mGrayMaterial;

        private Material? mSelfMaterial;
        private Material? mCurrentMaterial;
        [SerializeField] private float m_grayScale = 1f;
        [SerializeField] private float m_lightScale = 1f;

        // What each graphic drew with before this effect changed it (null: the default material).
        private readonly Dictionary<Graphic, Material?> originals = new();

        static ImageGray()
        {
            RuntimeStatics.Register(() =>
            {
                mGrayShader = null;
                mGrayMaterial = null;
            });
        }

        /// <summary>The grey amount, 0 (own colours) to 1 (fully grey).</summary>
        public float grayScaleAmount
        {
            get => m_grayScale;
            set
            {
                m_grayScale = System.Math.Clamp(value, 0f, 1f);
                ApplyChoice();
            }
        }

        /// <summary>The light amount, 0 to 10; 1 leaves the brightness as it is.</summary>
        public float lightScaleAmount
        {
            get => m_lightScale;
            set
            {
                m_lightScale = System.Math.Clamp(value, 0f, 10f);
                ApplyChoice();
            }
        }

        /// <summary>The shared material at full grey and normal light, made on first need; null without the shader.</summary>
        private static Material? GrayMaterial
        {
            get
            {
                if (EngineObject.IsAlive(mGrayMaterial))
                    return mGrayMaterial;
                mGrayShader ??= ShaderHelper.Find("zorvane/UI/ImageGray");
                if (mGrayShader == null)
                    return null;
                mGrayMaterial = new Material(mGrayShader) { Name = "GrayMaterial", RuntimeOnly = true };
                mGrayMaterial.SetFloat(LuminosityAmountId, 1f);
                mGrayMaterial.SetFloat(LightScaleAmountId, 1f);
                return mGrayMaterial;
            }
        }

        protected override void OnEnable() => grayScaleAmount = m_grayScale;

        protected override void OnDisable()
        {
            mCurrentMaterial = Graphic.DefaultGraphicMaterial;
            RestoreGraphics();
            DestroySelfMaterial();
        }

        protected override void OnDestroy() => DestroySelfMaterial();

        private void ApplyChoice()
        {
            Material? choice;
            var keepCopy = false;
            if (m_grayScale == Normal && m_lightScale == DefaultLight)
            {
                choice = Graphic.DefaultGraphicMaterial;
            }
            else if (m_grayScale != Gray || m_lightScale != DefaultLight)
            {
                choice = null;
                if (GrayMaterial is { } shared)
                {
                    mSelfMaterial ??= new Material(shared) { Name = "TempGrayMaterial", RuntimeOnly = true };
                    // Both amounts, always: a copy just made from the shared material would otherwise keep its
                    // full grey when only the light was asked for.
                    mSelfMaterial.SetFloat(LuminosityAmountId, m_grayScale);
                    mSelfMaterial.SetFloat(LightScaleAmountId, m_lightScale);
                    choice = mSelfMaterial;
                    keepCopy = true;
                }
            }
            else
            {
                choice = GrayMaterial;
            }

            if (choice != mCurrentMaterial)
            {
                mCurrentMaterial = choice;
                if (choice == null || choice == Graphic.DefaultGraphicMaterial)
                    RestoreGraphics();
                else
                    GreyGraphics(choice);
            }
            // Only once the graphics have left it, so they are still known as greyed while they are restored.
            if (!keepCopy)
                DestroySelfMaterial();
        }

        private void GreyGraphics(Material material)
        {
            foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!originals.ContainsKey(graphic) && !IsGreyMaterial(graphic))
                    originals[graphic] = graphic.HasCustomMaterial ? graphic.material : null;
                graphic.material = material;
            }
        }

        /// <summary>
        /// Gives every greyed graphic its own material back, hidden ones included; one below that was greyed but
        /// is not remembered (copied from a greyed object, say) gets the default.
        /// </summary>
        private void RestoreGraphics()
        {
            foreach (var (graphic, own) in originals)
                if (EngineObject.IsAlive(graphic) && IsGreyMaterial(graphic))
                    graphic.material = EngineObject.IsAlive(own) ? own! : Graphic.DefaultGraphicMaterial;
            foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>())
                if (!originals.ContainsKey(graphic) && IsGreyMaterial(graphic))
                    graphic.material = Graphic.DefaultGraphicMaterial;
            originals.Clear();
        }

        private bool IsGreyMaterial(Graphic graphic)
        {
            if (!graphic.HasCustomMaterial)
                return false;
            var m = graphic.material;
            return m == mGrayMaterial || m == mSelfMaterial || (m.Shader != null && m.Shader == mGrayShader);
        }

        private void DestroySelfMaterial()
        {
            if (mSelfMaterial == null)
                return;
            EngineObject.Destroy(mSelfMaterial);
            mSelfMaterial = null;
        }
    }
}
