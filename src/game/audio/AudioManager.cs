using System;
using System.Collections.Generic;
using Engine;
using Engine.Audio;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Plays sound effects by sound-table id on a pool of audio sources kept on the launcher's object, so a scene
    /// change does not cut them off. Every click the widget binder announces comes here. A clip is loaded once per
    /// path and kept: clicks reuse it instead of taking a new reference from the loader each time.
    /// </summary>
    public class AudioManager : ManagerBase, IDisposable
    {
        public const string LOADER_NAME = "AudioManager";

        public List<AudioSource> audioSourceList;
        public Dictionary<string, AudioClip?> audioClipDic;
        public AssetsLoader? assetsLoader;

        private readonly Action<object> clickListener;
        private bool disposed;

        public AudioManager()
        {
            audioSourceList = new List<AudioSource>();
            audioClipDic = new Dictionary<string, AudioClip?>();
            clickListener = PlayClickAudio;
            GameC.eventManager?.Add(EventDefine.COMM_PLAYAUDIOCLICK, clickListener);
        }

        public void PlayClickAudio(object? obj)
        {
            if (obj is int audioId)
                PlayAudio(audioId);
            else
                Logman.LogError("click sound without a sound id: " + (obj?.ToString() ?? "null"));
        }

        public virtual void PlayAudio(int audioId)
        {
            if (soundEffectTable.Get(audioId) is not soundEffectTable row)
            {
                Logman.LogError("声音文件不存在 id = " + audioId);
                return;
            }
            var source = GetAudioSource();
            if (source == null)
                return;
            var clip = GetClipCache(row.audioSource);
            if (clip == null && !audioClipDic.ContainsKey(row.audioSource))
            {
                assetsLoader ??= AssetsLoaderManager.Instance.GetLoader(LOADER_NAME);
                clip = assetsLoader?.LoadAudioClipSync(row.audioSource);
                if (clip == null)
                    Logman.LogError("sound " + audioId + " has no clip at " + row.audioSource);
                AddClipCache(row.audioSource, clip);
            }
            source.Clip = clip;
            source.Loop = false;
            source.Volume = 1;
            if (clip != null)
                source.Play();
        }

        /// <summary>The first source that is not playing; when all play, a new one on the launcher's object.</summary>
        public virtual AudioSource? GetAudioSource()
        {
            foreach (var source in audioSourceList)
            {
                if (!source.IsDestroyed && !source.IsPlaying)
                    return source;
            }
            var holder = Launcher.Instance?.SceneObject;
            if (holder == null)
            {
                Logman.LogError("no object to hold audio sources: the application is quitting");
                return null;
            }
            audioSourceList.RemoveAll(s => s.IsDestroyed);
            var added = holder.AddComponent<AudioSource>();
            audioSourceList.Add(added);
            return added;
        }

        /// <summary>
        /// Keeps the clip under its path. A clip that did not load is kept as none, so a missing file is looked
        /// for and reported once, not at every click.
        /// </summary>
        public virtual void AddClipCache(string path, AudioClip? clip)
        {
            if (string.IsNullOrEmpty(path))
                return;
            audioClipDic[path] = clip;
        }

        public virtual AudioClip? GetClipCache(string path) =>
            !string.IsNullOrEmpty(path) && audioClipDic.TryGetValue(path, out var clip) ? clip : null;

        /// <summary>Gives the clips back with the loader and stops listening for clicks.</summary>
        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            GameC.eventManager?.Remove(EventDefine.COMM_PLAYAUDIOCLICK, clickListener);
            if (assetsLoader != null && assetsLoader.LoaderAlive)
                AssetsLoaderManager.Instance.ReleaseLoader(assetsLoader);
            assetsLoader = null;
            audioClipDic.Clear();
        }
    }
}
