# Forms and materials of the levels, kept apart from the layouts: which of the Hollow each enemy is,
# the prop kit standing in for the furniture boxes, and each place's own materials.
# gen.py runs this after defining L; L.write calls dress(s) just before writing a level.

# which of the Hollow each enemy of the story is (content/forms/hollow.json)
HOLLOW_VARIANTS = {
    ('L02_Cellar', 'stalker'): 'hollow',
    ('L03_Workshop', 'hollow'): 'torn',
    ('L04_Yard', 'wanderer'): 'lady',
    ('L05_Tunnels', 'guard'): 'hollow',
    ('L05_Tunnels', 'elias'): 'elias',
    ('L06_Chapel', 'sleeper1'): 'sleeper',
    ('L06_Chapel', 'sleeper2'): 'sleeper',
    ('L06_Chapel', 'breaker'): 'hollow',
}

def hollow_variants(s):
    for o in s.objs:
        if o.get('prefab') != 'Enemy': continue
        v = HOLLOW_VARIANTS.get((s.name, o['id']))
        if v: o.setdefault('set', {})['Model/HollowBody'] = {'variant': v}

def dress(s):
    hollow_variants(s)
