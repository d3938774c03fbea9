using Platform;

namespace ToolsProject
{
    /// <summary>
    /// The developer test scene's column of screen buttons for the operations a developer starts by
    /// hand on the test components (building the tile grid, combining meshes, printing the atlas,
    /// clearing the skeleton's tracks, removing the load test).
    /// </summary>
    public sealed class DevTestsPanel : MonoBehaviour
    {
        public const int FontSize = 22;
        public static readonly string[] Labels = { "GenerateEffect", "SaveMesh", "Test2", "ClearTrack", "RemoveCuber" };

        public TileEffect? tileEffect;
        public int tileSize = 4;
        public int[] redCells = Array.Empty<int>();
        public global::Test.CombineMesh? combineMesh;
        public global::Test.OutputUV? outputUV;
        public SkeletonOverView? skeletonOverView;
        public TestMainScene? mainScene;

        /// <summary>Where the button at <paramref name="index"/> is drawn on a screen <paramref name="screenWidth"/> wide.</summary>
        public static Rect ButtonRect(int index, int screenWidth) => new(screenWidth - 210, 20 + 60 * index, 190, 50);

        protected override void OnGUI()
        {
            GUI.skin.button.fontSize = FontSize;
            int width = Screen.Width;
            for (int i = 0; i < Labels.Length; i++)
                if (GUI.Button(ButtonRect(i, width), Labels[i])) Run(i);
        }

        private void Run(int index)
        {
            switch (index)
            {
                case 0: tileEffect?.GenerateEffect(tileSize, redCells); break;
                case 1: ShowCombined(); break;
                case 2: outputUV?.Test2(); break;
                case 3: skeletonOverView?.ClearTrack(); break;
                case 4: if (IsAlive(mainScene)) mainScene!.RemoveCuber(); break;
            }
        }

        /// <summary>Combines and shows the result in place of its hidden sources.</summary>
        private void ShowCombined()
        {
            if (combineMesh == null || !combineMesh.IsActiveAndEnabled) return;
            var material = combineMesh.GameObject.GetComponentInChildren<MeshRenderer>()?.SharedMaterial;
            var mesh = combineMesh.SaveMesh();
            var shown = new GameObject(mesh.Name);
            shown.AddComponent<MeshFilter>().sharedMesh = mesh;
            shown.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}
