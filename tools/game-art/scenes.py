#!/usr/bin/env python3
"""Writes the demo game's scene and templates: content/ gets version 1, content-published/ the
version 2 scene (hearts and a score panel in the HUD, a warmer sky) and the hunter's template.
One description, two versions, so the two scenes cannot drift apart. The root object that holds
the code host (an InitMirvane component, with its key) is taken over from version 1's scene file
as it is, at the top.

    python3 tools/game-art/scenes.py
"""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..', '..'))
RES = 'Assets/HotUpdateResources/'
NS = 'HotUpdateScripts.Views'


def out_dir(version):
    return os.path.join(ROOT, 'content' if version == 1 else 'content-published', 'Main', 'Assets', 'HotUpdateResources')


def sprite(name):
    return {'asset': RES + 'Texture/' + name + '.sprite'}


def field(kind, name, value):
    return {'fieldType': kind, 'fieldName': name, 'value': str(value)}


def class_bind(class_name, *fields):
    return {'type': 'Mirvane.Core.ClassBind', 'fields': {'scriptsToBind': [
        {'classNamespace': NS, 'className': class_name, 'activeAfter': True, 'fields': list(fields)}]}}


def sprite_renderer(name, order, colour=None):
    fields = {'_sprite': sprite(name), '_sortingOrder': order}
    if colour:
        fields['_color'] = colour
    return {'type': 'Hearth.Rendering.SpriteRenderer', 'fields': fields}


def rect(name, anchor, pos, size, components=(), children=(), pivot=None):
    rt = {'anchorMin': anchor, 'anchorMax': anchor, 'anchoredPosition': pos, 'sizeDelta': size}
    if pivot:
        rt['pivot'] = pivot
    obj = {'name': name, 'rectTransform': rt, 'components': list(components)}
    if children:
        obj['children'] = list(children)
    return obj


def text(size, align, colour=(1, 1, 1, 1), content=''):
    return {'type': 'Hearth.UI.Text', 'fields': {'_text': content, '_fontSize': size, '_alignment': align, '_color': list(colour),
                                                 '_raycastTarget': False}}


def image(colour, sprite_name=None, enabled=True):
    fields = {'_color': list(colour), '_raycastTarget': False}
    if sprite_name:
        fields['_sprite'] = sprite(sprite_name)
        fields['_preserveAspect'] = True
    component = {'type': 'Hearth.UI.Image', 'fields': fields}
    if not enabled:
        component['enabled'] = False
    return component


def localized(key):
    return {'type': 'Mirvane.Core.LocalizedText', 'fields': {'key': key}}


def title_screen():
    c = [0.5, 0.5]
    return rect('Title', [0, 0], [0, 0], [0, 0], [class_bind(
        'TitleScreen',
        field('HostComponent', 'titleText', 'Canvas/Title/Name'),
        field('HostComponent', 'versionText', 'Canvas/Title/Version'),
        field('HostComponent', 'promptText', 'Canvas/Title/Prompt'),
        field('HostComponent', 'controlsText', 'Canvas/Title/Controls'),
        field('HostComponent', 'highScoreText', 'Canvas/Title/HighScore'),
        field('Number', 'blinkSeconds', 0.55))], [
        rect('Shade', [0.5, 0.5], [0, 40], [900, 420], [image((0.02, 0.03, 0.08, 0.55))]),
        rect('Logo', c, [0, 204], [56, 56], [image((1, 1, 1, 0.85), 'Logo')]),
        # The title hangs from a line 14 units below the logo, so a title that wraps grows downwards.
        rect('Name', c, [0, 162], [900, 130], [text(96, 'UpperCenter', (1, 0.92, 0.55, 1))], pivot=[0.5, 1]),
        rect('Subtitle', c, [0, 20], [900, 40], [text(26, 'MiddleCenter', (0.8, 0.88, 1, 1)), localized('subtitle')]),
        rect('Prompt', c, [0, -45], [900, 50], [text(34, 'MiddleCenter')]),
        rect('Controls', c, [0, -105], [1100, 36], [text(20, 'MiddleCenter', (0.75, 0.8, 0.9, 1))]),
        rect('HighScore', c, [0, -145], [900, 36], [text(22, 'MiddleCenter', (1, 0.85, 0.4, 1))]),
        rect('Version', [1, 0], [-20, 20], [600, 30], [text(20, 'LowerRight', (0.7, 0.75, 0.85, 1))], pivot=[1, 0]),
        rect('Demo', [0.5, 1], [0, -90], [400, 30], [text(22, 'UpperCenter', (0.7, 0.75, 0.85, 1)), localized('attract')], pivot=[0.5, 1]),
    ])


def hud(version):
    fields = [
        field('HostComponent', 'scoreText', 'Canvas/HUD/Score'),
        field('HostComponent', 'levelText', 'Canvas/HUD/Level'),
        field('HostComponent', 'fpsText', 'Canvas/HUD/Fps'),
        field('HostComponent', 'bannerText', 'Canvas/HUD/Banner'),
        field('HostComponent', 'subBannerText', 'Canvas/HUD/SubBanner'),
    ]
    c = [0.5, 0.5]
    children = [
        rect('Banner', c, [0, 60], [1000, 110], [text(72, 'MiddleCenter', (1, 0.95, 0.7, 1))]),
        rect('SubBanner', c, [0, -10], [1000, 40], [text(28, 'MiddleCenter', (0.85, 0.9, 1, 1))]),
        rect('Fps', [0, 0], [16, 12], [300, 28], [text(18, 'LowerLeft', (0.6, 0.7, 0.8, 1))], pivot=[0, 0]),
    ]
    if version == 1:
        fields.append(field('HostComponent', 'livesText', 'Canvas/HUD/Lives'))
        children += [
            rect('Score', [0, 1], [20, -16], [400, 40], [text(30, 'UpperLeft', (0.9, 0.97, 1, 1))], pivot=[0, 1]),
            rect('Level', [0.5, 1], [0, -16], [400, 40], [text(30, 'UpperCenter', (0.7, 0.9, 1, 1))], pivot=[0.5, 1]),
            rect('Lives', [1, 1], [-20, -16], [400, 40], [text(30, 'UpperRight', (1, 0.75, 0.6, 1))], pivot=[1, 1]),
        ]
    else:
        # Version 2: the score on a panel at the top centre, lives as hearts, the level on the right.
        # Panel and hearts start hidden, as the title shows them: the scene is drawn before its code boots.
        fields.append(field('HostComponent', 'panel', 'Canvas/HUD/Panel'))
        children += [
            rect('Panel', [0.5, 1], [0, -10], [320, 64], [image((0.35, 0.08, 0.3, 0.75), enabled=False)], pivot=[0.5, 1]),
            rect('Score', [0.5, 1], [0, -16], [320, 52], [text(44, 'UpperCenter', (1, 0.85, 0.95, 1))], pivot=[0.5, 1]),
            rect('Level', [1, 1], [-20, -16], [400, 40], [text(30, 'UpperRight', (1, 0.8, 0.5, 1))], pivot=[1, 1]),
        ]
        for i in range(3):
            name = 'Heart%d' % (i + 1)
            fields.append(field('HostComponent', 'heart%d' % (i + 1), 'Canvas/HUD/' + name))
            children.append(rect(name, [0, 1], [20 + i * 44, -14], [40, 40], [image((1, 1, 1, 1), 'Heart', enabled=False)], pivot=[0, 1]))
    return rect('HUD', [0, 0], [0, 0], [0, 0], [class_bind('Hud', *fields)], children)


def full(obj):
    """Stretches a rect object over its parent."""
    obj['rectTransform'] = {'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0]}
    return obj


def scene(version, keep):
    sky = (0.05, 0.06, 0.12, 1) if version == 1 else (0.1, 0.04, 0.1, 1)
    objects = keep + [
        {'name': 'Main Camera', 'transform': {'position': [0, 0, -10]},
         'components': [{'type': 'Hearth.UI.Camera', 'fields': {'_backgroundColor': list(sky), '_orthographicSize': 3.6}}]},
        {'name': 'Sky', 'components': [sprite_renderer('Nebula', -10)]},
        {'name': 'Starfield', 'components': [class_bind(
            'Starfield',
            field('HotUpdateResource', 'spark', RES + 'Texture/Spark.sprite'),
            field('Number', 'count', 70),
            field('Number', 'speed', 1.2 if version == 1 else 1.8))]},
        {'name': 'Ship', 'transform': {'position': [0, -2.6, 0]},
         'components': [sprite_renderer('Ship', 5), class_bind('ShipView', field('Number', 'lean', 18))]},
        {'name': 'Game', 'components': [class_bind(
            'GameDirector',
            field('HostComponent', 'hud', 'Canvas/HUD'),
            field('HostComponent', 'title', 'Canvas/Title'),
            field('HostComponent', 'ship', 'Ship'),
            field('Number', 'attractSeconds', 40),
            field('Number', 'gameOverSeconds', 12))]},
        {'name': 'Canvas',
         'rectTransform': {'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0]},
         'components': [{'type': 'Hearth.UI.Canvas'},
                        {'type': 'Hearth.UI.CanvasScaler', 'fields': {'_uiScaleMode': 'ScaleWithScreenSize', '_referenceResolution': [1280, 720], '_matchWidthOrHeight': 0.5}}],
         'children': [full(hud(version)), full(title_screen())]},
    ]
    return {'format': 1, 'objects': objects}


def template(name, order, burst, growth):
    return {'format': 1, 'objects': [{'name': name, 'components': [
        sprite_renderer(name, order),
        class_bind('EntityView', field('Number', 'burstSeconds', burst), field('Number', 'burstGrowth', growth))]}]}


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'w', encoding='utf-8') as f:
        json.dump(data, f, ensure_ascii=False, indent=2)
        f.write('\n')


def kept_objects(path):
    if not os.path.exists(path):
        return []
    with open(path, encoding='utf-8') as f:
        return [o for o in json.load(f).get('objects', [])
                if any(c.get('type') in ('InitMirvane', 'global::InitMirvane') for c in o.get('components', []))]


def main():
    for version in (1, 2):
        path = os.path.join(out_dir(version), 'Scene', 'Game.scene')
        # Version 2's scene takes the code host's settings from version 1's (the same host, the same key).
        keep = kept_objects(os.path.join(out_dir(1), 'Scene', 'Game.scene'))
        write(path, scene(version, keep))
    prefabs = os.path.join(out_dir(1), 'Prefab')
    write(os.path.join(prefabs, 'Rock.prefab'), template('Rock', 2, 0.3, 1.9))
    write(os.path.join(prefabs, 'Star.prefab'), template('Star', 3, 0.2, 2.4))
    write(os.path.join(prefabs, 'Bolt.prefab'), template('Bolt', 4, 0.1, 1.0))
    write(os.path.join(out_dir(2), 'Prefab', 'Hunter.prefab'), template('Hunter', 2, 0.35, 2.0))


if __name__ == '__main__':
    main()
