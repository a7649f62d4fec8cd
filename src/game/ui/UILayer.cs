namespace Hotfix
{
    /// <summary>The six panel layers; a higher layer is drawn above a lower one.</summary>
    public static class UILayer
    {
        public static int uiLayer1 = 1;
        public static int uiLayer2 = 2;
        public static int uiLayer3 = 3;
        public static int uiLayer4 = 4;
        public static int uiLayer5 = 5;
        public static int uiLayer6 = 6;
    }
}
