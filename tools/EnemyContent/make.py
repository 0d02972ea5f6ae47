#!/usr/bin/env python3
"""Writes the enemy templates, their animator controllers and effect definitions under content/.

The JSON files it writes are the authored data the game reads; this script only keeps their many shared parts (the
mover set, health and its effects, the clip events at the sheets' hit frames) in step. Run it from the repository
root after changing a number here, or edit the JSON directly and leave this script behind.
"""
import json, os, sys

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')


def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'w') as f:
        json.dump(data, f, indent=2)
        f.write('\n')


def sheet_tags(sheet):
    d = json.load(open(os.path.join(ROOT, sheet)))
    frames = d['frames'] if isinstance(d['frames'], list) else list(d['frames'].values())
    out = {}
    for t in d['meta']['frameTags']:
        n = t['to'] - t['from'] + 1
        out[t['name']] = dict(count=n, hit=t.get('hitFrame', -1),
                              seconds=sum(frames[i]['duration'] for i in range(t['from'], t['to'] + 1)) / 1000.0)
    return out


# ---------------------------------------------------------------- animator controllers

def cond(p, mode='If', threshold=None):
    c = {'parameter': p, 'mode': mode}
    if threshold is not None:
        c['threshold'] = threshold
    return c


def to(state, *conds, exit_time=None):
    t = {'to': state}
    if conds:
        t['conditions'] = list(conds)
    if exit_time is not None:
        t['hasExitTime'] = True
        t['exitTime'] = exit_time
    return t


def state(name, sheet, tag, loop=None, events=None, transitions=None, speed=None):
    s = {'name': name, 'sheet': sheet, 'tag': tag}
    if loop is not None:
        s['loop'] = loop
    if speed is not None:
        s['speed'] = speed
    if events:
        s['events'] = events
    if transitions:
        s['transitions'] = transitions
    return s


def ev(frame, fn):
    return {'frame': frame, 'function': fn}


def deaths(sheet, tags):
    return [
        state('LightDeath', sheet, 'death_light', loop=False,
              events=[ev(tags['death_light']['count'] - 1, 'DeadFrameReached')]),
        state('HeavyDeath', sheet, 'death_heavy', loop=False,
              events=[ev(tags['death_heavy']['count'] - 1, 'DeadFrameReached')]),
    ]


DEATH_ANY = [
    to('LightDeath', cond('regularDeath')),
    to('HeavyDeath', cond('heavyDeath')),
]


def param(name, kind, default=None):
    p = {'name': name, 'type': kind}
    if default is not None:
        p['default'] = default
    return p


REGULAR_PARAMS = [param('idle', 'Bool', 'true'), param('run', 'Bool'), param('hit', 'Trigger'), param('attack', 'Trigger'),
                  param('regularDeath', 'Trigger'), param('heavyDeath', 'Trigger')]


def controller(params, default, states, any_state):
    return {'type': 'AnimatorController', 'parameters': params,
            'layers': [{'name': 'Base Layer', 'defaultState': default, 'states': states, 'anyStateTransitions': any_state}]}


def regular_controller(sheet, throws=False):
    tags = sheet_tags(sheet)
    a = tags['attack']
    attack_events = [ev(a['hit'], 'HitFrameReached'), ev(a['count'] - 1, 'CombatAnimationCompleted')]
    if throws:
        attack_events.insert(0, ev(a['hit'] - 1, 'Threw'))
    states = [
        state('Idle', sheet, 'idle', transitions=[to('Attack', cond('attack')), to('Run', cond('run'))]),
        state('Run', sheet, 'run', transitions=[to('Attack', cond('attack')), to('Idle', cond('idle'))]),
        state('Attack', sheet, 'attack', loop=False,
              events=attack_events,
              transitions=[to('Idle', exit_time=1)]),
        state('Hit', sheet, 'hit', loop=False, transitions=[to('Idle', exit_time=1)]),
    ] + deaths(sheet, tags)
    return controller(REGULAR_PARAMS, 'Idle', states, DEATH_ANY + [dict(to('Hit', cond('hit')), canTransitionToSelf=True)])


def mole_controller(sheet):
    tags = sheet_tags(sheet)
    a = tags['attack']
    states = [
        # hidden in its mound while it stands and while it burrows after its target
        state('Hidden', sheet, 'hidden', transitions=[to('Emerge', cond('attack')), to('Burrow', cond('run'))]),
        state('Burrow', sheet, 'run', transitions=[to('Emerge', cond('attack')), to('Hidden', cond('idle'))]),
        state('Emerge', sheet, 'emerge', loop=False, events=[ev(0, 'Surfaced')], transitions=[to('Strike', exit_time=1)]),
        state('Strike', sheet, 'attack', loop=False,
              events=[ev(a['hit'], 'HitFrameReached'), ev(a['count'] - 1, 'CombatAnimationCompleted')],
              transitions=[to('Hide', exit_time=1)]),
        state('Hide', sheet, 'hide', loop=False, events=[ev(0, 'Burrowed')], transitions=[to('Hidden', exit_time=1)]),
        state('Hit', sheet, 'hit', loop=False, transitions=[to('Hide', exit_time=1)]),
    ] + deaths(sheet, tags)
    return controller(REGULAR_PARAMS, 'Hidden', states, DEATH_ANY + [dict(to('Hit', cond('hit')), canTransitionToSelf=True)])


def flyer_controller(sheet):
    tags = sheet_tags(sheet)
    a = tags['attack']
    params = [param('trigger', 'Trigger'), param('attack', 'Trigger'), param('warning', 'Bool'), param('hit', 'Trigger'),
              param('regularDeath', 'Trigger'), param('heavyDeath', 'Trigger'), param('idle', 'Bool'), param('run', 'Bool')]
    states = [
        state('Fly', sheet, 'fly', transitions=[to('Attack', cond('attack')), to('Warning', cond('warning'))]),
        state('Warning', sheet, 'warning', events=[ev(0, 'Warned')], transitions=[to('Attack', cond('attack')), to('Fly', cond('warning', 'IfNot'))]),
        state('Attack', sheet, 'attack', loop=False,
              events=[ev(a['hit'], 'HitFrameReached'), ev(a['count'] - 1, 'CombatAnimationCompleted')],
              transitions=[to('Fly', exit_time=1)]),
        state('Hit', sheet, 'hit', loop=False, transitions=[to('Fly', exit_time=1)]),
    ] + deaths(sheet, tags)
    return controller(params, 'Fly', states, DEATH_ANY + [dict(to('Hit', cond('hit')), canTransitionToSelf=True)])


def boss_controller(sheet):
    tags = sheet_tags(sheet)
    params = [param('idle', 'Bool', 'true'), param('run', 'Bool'), param('attack', 'Trigger'), param('comboCount', 'Int'),
              param('regularDeath', 'Trigger'), param('heavyDeath', 'Trigger')]
    attacks = []
    for k in range(5):
        a = tags['attack%d' % k]
        events = [ev(a['hit'], 'HitFrameReached'), ev(a['count'] - 1, 'CombatAnimationCompleted')]
        if k == 4:
            events.insert(0, ev(0, 'Roared'))  # the heaviest blow is announced
        attacks.append(state('Attack%d' % k, sheet, 'attack%d' % k, loop=False,
                             events=events,
                             transitions=[to('Idle', exit_time=1)]))
    starts = [to('Attack%d' % k, cond('attack'), cond('comboCount', 'Equals', k)) for k in range(5)]
    states = [
        state('Idle', sheet, 'idle', transitions=starts + [to('Run', cond('run'))]),
        state('Run', sheet, 'run', transitions=starts + [to('Idle', cond('idle'))]),
    ] + attacks + deaths(sheet, tags)
    return controller(params, 'Idle', states, DEATH_ANY)


def mine_controller():
    bomb = 'art/enemies/bomb.json'
    params = [param('trigger', 'Trigger'), param('attack', 'Trigger'), param('warning', 'Bool')]
    states = [
        state('Armed', bomb, 'fall', speed=0.5, transitions=[to('Warning', cond('warning'))]),
        state('Warning', bomb, 'warning', transitions=[to('Armed', cond('warning', 'IfNot'))]),
        state('Triggered', 'art/effects/explosion.json', 'play', loop=False),
    ]
    return controller(params, 'Armed', states, [to('Triggered', cond('trigger'))])


def trap_controller(sheet):
    params = [param('trigger', 'Trigger'), param('attack', 'Trigger'), param('warning', 'Bool')]
    states = [
        state('Idle', sheet, 'idle', transitions=[to('Warning', cond('warning'))]),
        state('Warning', sheet, 'warning', transitions=[to('Idle', cond('warning', 'IfNot'))]),
        state('Triggered', sheet, 'trigger', loop=False),
    ]
    return controller(params, 'Idle', states, [to('Triggered', cond('trigger'))])


def loop_controller(sheet, tag, loop=True):
    return {'type': 'AnimatorController', 'parameters': [], 'states': [state('Play', sheet, tag, loop=loop)]}


# ---------------------------------------------------------------- effects

def sfx(name, n):
    return ['audio/sfx/%s_%d' % (name, i) for i in range(1, n + 1)]


def voice(name, n):
    return ['audio/voices/%s_%d' % (name, i) for i in range(1, n + 1)]


def fxso(rel, visuals, sounds, mixer='effects', pool=4, pitch=0.08):
    write('data/fx/enemies/%s.json' % rel, {'type': 'FXSO', 'fields': {
        'visualFX': visuals, 'poolSize': pool, 'pitchRange': pitch, 'sfxList': sounds,
        'outputMixer': 'audio/mixer/%s' % mixer}})
    return 'data/fx/enemies/%s' % rel


def fx_template(name, controller_path, display, sorting=20, scale=None):
    child = {'name': 'Picture', 'components': [
        {'type': 'SpriteRenderer', 'fields': {'sortingOrder': sorting}},
        {'type': 'Animator', 'fields': {'runtimeAnimatorController': controller_path}}]}
    if scale is not None:
        child['scale'] = scale
    write('templates/fx/%s.json' % name, {'object': {'name': name, 'layer': 'Effects', 'components': [
        {'type': 'VisualFX', 'fields': {'fxType': 'Animation', 'displayTime': display}}], 'children': [child]}})
    return 'templates/fx/%s' % name


def make_effects():
    write('anim/fx/explosion.json', loop_controller('art/effects/explosion.json', 'play', False))
    write('anim/fx/summon.json', loop_controller('art/effects/summon.json', 'play', False))
    t = sheet_tags('art/effects/explosion.json')['play']['seconds']
    fx = {}
    fx['Explosion'] = fx_template('Explosion', 'anim/fx/explosion.json', round(t + 0.02, 2), sorting=22)
    fx['Summon'] = fx_template('Summon', 'anim/fx/summon.json', round(sheet_tags('art/effects/summon.json')['play']['seconds'] + 0.02, 2), sorting=19)
    fx['Muzzle'] = fx_template('MuzzleFlash', 'anim/fx/hit_spark.json', 0.26, sorting=21, scale=0.5)
    write('anim/fx/fire_hit.json', loop_controller('art/effects/fire.json', 'hit', False))
    fx['FireHit'] = fx_template('FireHit', 'anim/fx/fire_hit.json', round(sheet_tags('art/effects/fire.json')['hit']['seconds'] + 0.02, 2), sorting=21)
    return fx


# ---------------------------------------------------------------- templates

def ref(i):
    return {'ref': i}


def mover(size, offset, max_x, jump=60.0, drag=0.5, gravity_scale=1.0, limits=True, rays=4):
    return [
        {'type': 'BoxCollider2D', 'fields': {'size': size, 'offset': offset}},
        {'type': 'RaycastControllerComponent', 'fields': {'collisionMask': ['Level'], 'numberOfRays': rays, 'skinWidth': 0.015}},
        {'type': 'RaycastCollisionInfoComponent', 'id': 'collisions'},
        {'type': 'MovementComponent', 'id': 'movement', 'fields': {
            'maxXVelocity': max_x, 'maxSlopeAngle': 45, 'maxJumpHeight': jump, 'timeToJumpApex': 0.5,
            'applyWorldLimits': limits, 'worldWidth': 446, 'drag': drag, 'gravityScale': gravity_scale}},
    ]


def health(hp, kind, destroy=True):
    return {'type': 'HealthComponent', 'id': 'health', 'fields': {
        'maxHealth': hp, 'destroyOnDeath': destroy,
        'fxDeath': 'data/fx/enemies/%sDeath' % kind,
        'fxsoBigHit': 'data/fx/enemies/%sBigHit' % kind,
        'fxsoSmallHit': 'data/fx/enemies/%sSmallHit' % kind}}


def combat(lo, hi, cooldown, first=0.8):
    return {'type': 'CombatComponent', 'id': 'combat', 'fields': {
        'attackMinDistance': lo, 'attackMaxDistance': hi, 'targetLayer': ['Player'],
        'attackCooldown': cooldown, 'attackElapsedTime': first}}


def melee(damage, rng, area, offset_y, stun, hit_fx, miss_fx, combo_time=0.0, damage_type='Physical'):
    return {'type': 'MeleeCombatComponent', 'fields': {
        'damage': damage, 'range': rng, 'area': area, 'stunTime': stun, 'attackOffsetX': 0, 'attackOffsetY': offset_y,
        'timeBetweenHitsForCombo': combo_time, 'countdownAfterLastHit': -1, 'maxComboCount': 5,
        'damageType': damage_type, 'unblockable': False, 'fxso': hit_fx, 'emptyHitFX': miss_fx}}


def sprite_child(controller_path, animation, color=None, scale=None, order=8):
    renderer = {'sortingOrder': order}
    if color:
        renderer['color'] = color
    c = {'name': 'Sprite', 'components': [
        {'type': 'SpriteRenderer', 'id': 'renderer', 'fields': renderer},
        {'type': 'Animator', 'id': 'animator', 'fields': {'runtimeAnimatorController': controller_path}}] + animation}
    if scale is not None:
        c['scale'] = scale
    return c


def shadow_child(large=False, alpha=0.8):
    return {'name': 'Shadow', 'components': [
        {'type': 'SpriteRenderer', 'fields': {'sprite': 'art/effects/%s.json' % ('shadow_large' if large else 'shadow'),
                                              'sortingOrder': 5, 'color': [1, 1, 1, alpha]}},
        {'type': 'SpriteBlobShadowComponent', 'fields': {'fixedShadowHeight': -35}}]}


def regular_animation():
    return [{'type': 'RegularEnemyAnimation', 'fields': {'movement': ref('movement'), 'health': ref('health'), 'combat': ref('combat')}}]


def walker(name, kind, controller_path, hp, max_x, band, cooldown, behaviour, weapon, size=(24, 50), color=None,
           scale=None, large_shadow=False, extra=None, destroy=True, animation=None, clip_fx=None):
    comps = [{'type': 'Entity'}] + mover(list(size), [0, size[1] / 2], max_x) + [
        {'type': 'OrientationComponent', 'fields': {'facingRight': False}},
        combat(band[0], band[1], cooldown),
        behaviour,
        weapon,
        health(hp, kind, destroy),
        {'type': 'SpriteRendererOrientationHelperComponent', 'fields': {'originalSpriteFacesRight': False}},
    ] + (extra or [])
    obj = {'name': name, 'layer': 'Enemy', 'components': comps,
           'children': [sprite_child(controller_path, (animation or regular_animation()) + (clip_fx or []), color, scale),
                        shadow_child(large_shadow)]}
    write('templates/enemies/%s.json' % name, {'object': obj})
    return 'templates/enemies/%s' % name


def projectile_body(size, jump, gravity_scale, contact, life, sprite_controller, sprite_face_right=None, extra=None,
                    children=None, name='', clip_fx=None):
    comps = [{'type': 'Entity'}] + mover(list(size), [0, 0], 0, jump=jump, drag=1.0, gravity_scale=gravity_scale,
                                          limits=False, rays=2) + [
        {'type': 'OrientationComponent', 'fields': {'facingRight': False}},
    ]
    if contact:
        comps.append({'type': 'DamageOnContactComponent', 'fields': contact})
    comps += (extra or [])
    comps.append({'type': 'TimeToLiveComponent', 'fields': life})
    if sprite_face_right is not None:
        comps.append({'type': 'SpriteRendererOrientationHelperComponent', 'fields': {'originalSpriteFacesRight': sprite_face_right}})
    kids = [sprite_child(sprite_controller, clip_fx or [], order=12)] + (children or [])
    return {'object': {'name': name, 'layer': 'EnemyWeapon', 'components': comps, 'children': kids}}


def make_projectiles(fx):
    write('anim/enemies/rock.json', loop_controller('art/enemies/rock.json', 'fly'))
    write('anim/enemies/arrow.json', loop_controller('art/enemies/arrow.json', 'fly'))
    bomb_anim = loop_controller('art/enemies/bomb.json', 'fall')
    bomb_anim['states'][0]['onEnter'] = 'Fell'
    write('anim/enemies/bomb.json', bomb_anim)
    fall = fxso('BombFall', [], sfx('bomb_fall', 2), pool=2)

    impact = fxso('RockImpact', ['templates/fx/HitSpark'], sfx('rock_impact', 3))
    crumble = fxso('RockBreak', ['templates/fx/Dust'], sfx('projectile_break', 3))
    arrow_hit = fxso('ArrowHit', ['templates/fx/HitSpark'], sfx('arrow_hit', 3))
    blast = fxso('BombBlast', [fx['Explosion']], sfx('explosion', 3), pool=4)

    chips = {'name': 'Chips', 'components': [{'type': 'ParticleSystem', 'fields': {
        'looping': True, 'duration': 1, 'playOnAwake': True, 'startLifetime': [0.25, 0.45], 'startSpeed': [25, 60],
        'startSize': [1.5, 3], 'gravityModifier': 10, 'rateOverTime': 30, 'shape': 'Circle', 'radius': 3,
        'simulationSpace': 'World', 'sizeOverLifetime': [1, 0.3], 'sprite': 'art/effects/mote.json', 'maxParticles': 24,
        'startColor': '#8A6A4AFF', 'sortingOrder': 11}}]}
    debris = projectile_body((6, 6), 40, 1.0, None, {'ttl': 0.9, 'stopChildrenParticles': True}, 'anim/enemies/rock.json',
                             children=[chips], name='RockDebris')
    debris['object']['children'][0]['scale'] = 0.6
    debris['object']['components'][4]['fields']['drag'] = 0.6
    write('templates/enemies/projectiles/RockDebris.json', debris)

    rock = projectile_body((10, 10), 40, 1.0, {
        'damage': 6, 'contactRadius': 7, 'targetLayer': ['Level'], 'stunTime': 0, 'damageType': 'Physical',
        'destroyOnContact': True, 'oneShotDamage': False, 'moveToTarget': False, 'fXSO': impact},
        {'ttl': 4, 'stopChildrenParticles': False}, 'anim/enemies/rock.json',
        extra=[{'type': 'SpawnOnDestructionComponent', 'fields': {
            'templateToSpawn': 'templates/enemies/projectiles/RockDebris', 'breakFXSO': crumble}}], name='Rock')
    write('templates/enemies/projectiles/Rock.json', rock)

    arrow = projectile_body((16, 4), 0, 0.0, {
        'damage': 6, 'contactRadius': 6, 'targetLayer': ['Player'], 'stunTime': 0, 'damageType': 'Physical',
        'destroyOnContact': True, 'oneShotDamage': False, 'moveToTarget': False, 'fXSO': arrow_hit},
        {'ttl': 2.5, 'stopChildrenParticles': False}, 'anim/enemies/arrow.json', sprite_face_right=False, name='Arrow')
    write('templates/enemies/projectiles/Arrow.json', arrow)

    bomb = projectile_body((14, 16), 15, 1.0, {
        'damage': 10, 'contactRadius': 12, 'targetLayer': ['Player', 'Level'], 'stunTime': 0.4, 'damageType': 'Physical',
        'destroyOnContact': True, 'oneShotDamage': False, 'moveToTarget': False, 'fXSO': blast},
        {'ttl': 5, 'stopChildrenParticles': False}, 'anim/enemies/bomb.json', children=[shadow_child(alpha=0.6)], name='Bomb',
        clip_fx=[{'type': 'EnemyClipEffects', 'fields': {'fallFX': fall}}])
    bomb['object']['components'][1]['fields']['offset'] = [0, 10]
    write('templates/enemies/projectiles/Bomb.json', bomb)


def kind_effects(kind, voice_name):
    fxso('%sBigHit' % kind, ['templates/fx/HitHeavy'], voice('%s_hurt' % voice_name, 3), mixer='voices')
    fxso('%sSmallHit' % kind, ['templates/fx/HitSpark'], sfx('guard_block', 3))
    fxso('%sDeath' % kind, ['templates/fx/DeathPoof'], voice('%s_death' % voice_name, 2), mixer='voices')


def make_enemies(fx):
    for sheet in ['brute', 'archer', 'goblin', 'shaman']:
        write('anim/enemies/%s.json' % sheet, regular_controller('art/enemies/%s.json' % sheet, throws=sheet == 'goblin'))
    write('anim/enemies/mole.json', mole_controller('art/enemies/mole.json'))
    write('anim/enemies/gloomwing.json', flyer_controller('art/enemies/gloomwing.json'))
    write('anim/enemies/gudro.json', boss_controller('art/enemies/gudro.json'))
    write('anim/enemies/mine.json', mine_controller())

    for kind, v in [('Brute', 'brute'), ('Goblin', 'goblin'), ('Archer', 'archer'), ('Shaman', 'shaman'), ('Mole', 'mole'),
                    ('Gloomwing', 'gloomwing'), ('Gudro', 'gudro')]:
        kind_effects(kind, v)

    club_hit = fxso('ClubHit', ['templates/fx/HitHeavy'], sfx('hit_heavy', 3))
    club_miss = fxso('ClubSwing', ['templates/fx/Whiff'], sfx('swing_heavy', 3), pool=2)
    blade_hit = fxso('BladeSlash', ['templates/fx/HitSpark'], sfx('hit_slash', 4))
    blade_miss = fxso('BladeSwing', ['templates/fx/Whiff'], sfx('swing', 4), pool=2)
    claw_hit = fxso('ClawHit', ['templates/fx/HitSpark'], sfx('hit_kick', 3))
    wing_hit = fxso('WingHit', ['templates/fx/HitSpark'], sfx('hit_punch', 4))
    wing_miss = fxso('WingSwoop', [], sfx('wing_flap', 3), pool=2)
    axe_hit = fxso('AxeHit', ['templates/fx/HitHeavy'], sfx('hit_heavy', 3))
    axe_miss = fxso('AxeSwing', ['templates/fx/Whiff'], sfx('swing_heavy', 3), pool=2)
    bow = fxso('ArrowShoot', [fx['Muzzle']], sfx('arrow_shoot', 3))
    summon = fxso('Summon', [fx['Summon']], sfx('spawn', 3))
    fxso('MineBlast', [fx['Explosion']], sfx('explosion', 3), pool=2)
    surface = fxso('MoleSurface', ['templates/fx/Dust'], sfx('mole_surface', 2), pool=2)
    burrow = fxso('MoleBurrow', [], sfx('mole_dig', 3), pool=2)
    warn = fxso('FlyerWarning', [], sfx('trap_warning', 2), pool=2)
    throw = fxso('Throw', [], sfx('throw', 3), pool=2)
    roar = fxso('BossRoar', [], sfx('boss_roar', 3), mixer='voices', pool=2)

    chaser = {'type': 'EntityChaserComponent'}
    brute = 'anim/enemies/brute.json'
    walker('Brute', 'Brute', brute, 30, 60, (20, 38), 1.4, chaser,
           melee(8, 18, 14, 25, 0.3, club_hit, club_miss))
    walker('Raider', 'Brute', brute, 18, 95, (18, 34), 0.7, chaser,
           melee(4, 16, 12, 25, 0.0, blade_hit, blade_miss), color='#A8C4FFFF', scale=0.9)
    walker('Champion', 'Brute', brute, 60, 45, (22, 44), 2.2, chaser,
           melee(14, 22, 16, 30, 0.6, club_hit, club_miss), size=(30, 60), color='#FFA090FF', scale=1.2, large_shadow=True,
           extra=[{'type': 'IsInvulnerableToDizzynessComponent'}])
    walker('Goblin', 'Goblin', 'anim/enemies/goblin.json', 20, 55, (70, 140), 2.2, chaser,
           {'type': 'ProjectileCombatComponent', 'fields': {
               'projectileTemplate': 'templates/enemies/projectiles/Rock', 'launchHeight': 30, 'damageType': 'Physical'}},
           size=(22, 44), clip_fx=[{'type': 'EnemyClipEffects', 'fields': {'throwFX': throw}}])
    walker('Archer', 'Archer', 'anim/enemies/archer.json', 20, 50, (60, 130), 1.8, chaser,
           {'type': 'ShootCombatComponent', 'fields': {
               'bulletTemplate': 'templates/enemies/projectiles/Arrow', 'bulletSpeed': 240, 'spawnOffsetX': 20,
               'spawnOffsetY': 30, 'fxso': bow}})
    walker('Shaman', 'Shaman', 'anim/enemies/shaman.json', 24, 45, (60, 170), 3.5, chaser,
           {'type': 'SpawnerCombatComponent', 'fields': {
               'entityToSpawnTemplate': 'templates/enemies/projectiles/Bomb', 'launchHeight': 160, 'fxso': summon,
               'damageType': 'Physical'}})
    walker('Sentinel', 'Brute', brute, 40, 60, (20, 40), 1.6,
           {'type': 'AreaProtectorComponent', 'fields': {'canMove': True, 'movementRange': 60}},
           melee(10, 18, 16, 25, 0.4, club_hit, club_miss), color='#B4D29AFF')
    walker('Watcher', 'Archer', 'anim/enemies/archer.json', 20, 50, (0, 400), 2.6,
           {'type': 'AreaProtectorComponent', 'fields': {'canMove': False, 'movementRange': 0}},
           {'type': 'ShootCombatComponent', 'fields': {
               'bulletTemplate': 'templates/enemies/projectiles/Arrow', 'bulletSpeed': 260, 'spawnOffsetX': 20,
               'spawnOffsetY': 30, 'fxso': bow}}, color='#C8A8FFFF')
    walker('Mole', 'Mole', 'anim/enemies/mole.json', 20, 70, (8, 26), 1.5,
           {'type': 'MoleChaserComponent', 'fields': {'minChaseDistance': 8, 'maxChaseDistance': 26, 'invulnerable': False}},
           melee(6, 14, 12, 10, 0.2, claw_hit, blade_miss), size=(30, 22),
           clip_fx=[{'type': 'EnemyClipEffects', 'fields': {'surfaceFX': surface, 'burrowFX': burrow}}])
    walker('Gudro', 'Gudro', 'anim/enemies/gudro.json', 240, 45, (24, 60), 0, {'type': 'BossComponent'},
           melee(4, 34, 22, 45, 0.25, axe_hit, axe_miss), size=(48, 100), large_shadow=True, destroy=False,
           extra=[{'type': 'IsInvulnerableToDizzynessComponent'}],
           animation=[{'type': 'BossAnimation', 'fields': {'movement': ref('movement'), 'health': ref('health'), 'combat': ref('combat')}}],
           clip_fx=[{'type': 'EnemyClipEffects', 'fields': {'roarFX': roar}}])

    # The flyer hangs under its home object; it flies back there for every cooldown.
    body = {'name': 'Body', 'layer': 'Enemy', 'components': [
        {'type': 'Entity', 'id': 'entity'},
        {'type': 'BoxCollider2D', 'fields': {'size': [30, 24], 'offset': [0, 0]}},
        {'type': 'FlyingChaserComponent', 'fields': {
            'minChaseDistance': 0, 'maxChaseDistance': 0, 'flyingHeight': 75, 'flySpeed': 2, 'attackDistance': 24,
            'attackTimeout': 0.8}},
        combat(0, 24, 2.5, first=1.0),
        melee(6, 2, 20, -55, 0.0, wing_hit, wing_miss),
        health(14, 'Gloomwing'),
    ], 'children': [
        sprite_child('anim/enemies/gloomwing.json', [
            {'type': 'TriggerableAnimations', 'fields': {'entity': ref('entity'), 'combat': ref('combat')}},
            {'type': 'RegularEnemyAnimation', 'fields': {'health': ref('health'), 'combat': ref('combat')}},
            {'type': 'EnemyClipEffects', 'fields': {'warningFX': warn}}], order=9),
        shadow_child(alpha=0.5)]}
    write('templates/enemies/Gloomwing.json', {'object': {'name': 'Gloomwing', 'children': [body]}})

    # One-shot contact hazards placed in levels.
    def trap(name, controller_path, damage, radius, stun, damage_type, fx_path):
        write('templates/enemies/%s.json' % name, {'object': {'name': name, 'components': [
            {'type': 'Entity', 'id': 'entity'},
            {'type': 'DamageOnContactComponent', 'fields': {
                'damage': damage, 'contactRadius': radius, 'targetLayer': ['Player'], 'stunTime': stun, 'damageType': damage_type,
                'destroyOnContact': False, 'oneShotDamage': True, 'moveToTarget': False, 'fXSO': fx_path}},
            {'type': 'CombatComponent', 'id': 'combat', 'fields': {'targetLayer': ['Player'], 'attackElapsedTime': -1}},
        ], 'children': [sprite_child(controller_path, [
            {'type': 'TriggerableAnimations', 'fields': {'entity': ref('entity'), 'combat': ref('combat')}}], order=7)]}})

    write('anim/enemies/spike_trap.json', trap_controller('art/enemies/spike_trap.json'))
    write('anim/enemies/fire_vent.json', trap_controller('art/enemies/fire_vent.json'))
    spikes = fxso('SpikeStab', ['templates/fx/HitSpark'], sfx('hit_slash', 4), pool=2)
    # Fire hits raise no hit effect of the health system: the vent brings its own.
    flames = fxso('FireBurst', [fx['FireHit']], sfx('hit_fire', 3), pool=2)
    trap('PowderMine', 'anim/enemies/mine.json', 12, 14, 0.6, 'Physical', 'data/fx/enemies/MineBlast')
    trap('SpikeTrap', 'anim/enemies/spike_trap.json', 10, 16, 0.4, 'Physical', spikes)
    trap('FireVent', 'anim/enemies/fire_vent.json', 8, 14, 0.0, 'Fire', flames)


fx = make_effects()
make_projectiles(fx)
make_enemies(fx)
print('written under', ROOT)
